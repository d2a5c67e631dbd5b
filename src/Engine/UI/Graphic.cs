namespace Engine.UI;

/// <summary>
/// Something drawn in a <see cref="UIRect"/>: a colour and whether it catches the pointer. The draw list asks each
/// enabled graphic for its commands in hierarchy order, so later siblings and children draw on top.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer hits it (and so blocks what is below).</summary>
    public bool RaycastTarget = true;

    public UIRect? Rect => GetComponent<UIRect>();

    /// <summary>A multiplier a control lays over <see cref="Color"/> for its hover and press feedback; not copied.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>
    /// Adds this graphic's commands to <paramref name="list"/>. <paramref name="pixels"/> is its drawn rectangle in
    /// game-view pixels, <paramref name="scale"/> pixels per reference unit, <paramref name="color"/> its colour
    /// with tint and group alpha already applied.
    /// </summary>
    protected internal abstract void Draw(UiDrawList list, Rect pixels, float scale, Color color);

    /// <summary>Whether the pointer hits it; anywhere in its drawn rectangle by default.</summary>
    public virtual bool HitTest(HitQuery query) => query.Rect.Contains(query.Point);
}

/// <summary>What a hit test is asked about: a point and the graphic's drawn rectangle, both in reference units.</summary>
public readonly record struct HitQuery(System.Numerics.Vector2 Point, Rect Rect);
