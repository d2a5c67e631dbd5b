namespace Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something drawn in a <see cref="UIRect"/>: a colour tint and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer hits it (blocks what is below).</summary>
    public bool RaycastTarget = true;

    public UIRect? Rect => GetComponent<UIRect>();
}

/// <summary>A text label in reference units; <see cref="FontSize"/> is the line height in reference units.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 48;
    public TextAlign Align = TextAlign.MiddleCenter;
    public bool Bold;
    /// <summary>Reads &lt;b&gt;, &lt;color=#hex&gt; and &lt;size=n&gt; tags in the text.</summary>
    public bool RichText = true;

    public Label()
    {
        RaycastTarget = false;
    }
}
