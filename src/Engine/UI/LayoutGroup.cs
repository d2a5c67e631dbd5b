using System.Numerics;

namespace Engine.UI;

public enum LayoutAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Places the active children of its object one after another (see <see cref="VerticalLayout"/> and
/// <see cref="HorizontalLayout"/>), keeping each child's own size along the axis. Runs every frame after LateUpdate,
/// so children added or removed by scripts settle before the frame is drawn.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float Spacing;
    /// <summary>Inner margins: left, bottom, right, top, in reference units.</summary>
    public Vector4 Padding;
    /// <summary>Where the row of children sits along the layout axis when they do not fill it.</summary>
    public LayoutAlign Alignment = LayoutAlign.Start;
    /// <summary>Stretches every child across the other axis (inside the padding).</summary>
    public bool StretchChildren = true;
    /// <summary>Resizes the object along the layout axis to hold all children (scroll content).</summary>
    public bool FitContent;

    protected abstract bool Vertical { get; }

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        var own = GetComponent<UIRect>();
        if (own == null) return;
        var children = Transform.Children;
        float total = 0;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var r = Child(children[i]);
            if (r == null) continue;
            total += Vertical ? r.SizeDelta.Y : r.SizeDelta.X;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        float padStart = Vertical ? Padding.W : Padding.X, padEnd = Vertical ? Padding.Y : Padding.Z;

        if (FitContent)
        {
            if (Vertical) own.SizeDelta = own.SizeDelta with { Y = total + padStart + padEnd - (own.AnchorMax.Y - own.AnchorMin.Y) * ParentLength(own, true) };
            else own.SizeDelta = own.SizeDelta with { X = total + padStart + padEnd - (own.AnchorMax.X - own.AnchorMin.X) * ParentLength(own, false) };
        }
        var size = own.LocalRect.Size;
        float free = (Vertical ? size.Y : size.X) - padStart - padEnd - total;
        float cursor = padStart + Alignment switch { LayoutAlign.Center => free / 2, LayoutAlign.End => free, _ => 0 };

        for (int i = 0; i < children.Count; i++)
        {
            var r = Child(children[i]);
            if (r == null) continue;
            if (Vertical)
            {
                // Rows hang from the top edge.
                float h = r.SizeDelta.Y;
                if (StretchChildren)
                {
                    r.AnchorMin = new Vector2(0, 1);
                    r.AnchorMax = new Vector2(1, 1);
                    r.SizeDelta = new Vector2(-(Padding.X + Padding.Z), h);
                    r.AnchoredPosition = new Vector2((Padding.X - Padding.Z) / 2, -cursor - h * (1 - r.Pivot.Y));
                }
                else
                {
                    r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
                    r.AnchoredPosition = new Vector2((Padding.X - Padding.Z) / 2, -cursor - h * (1 - r.Pivot.Y));
                }
                cursor += h + Spacing;
            }
            else
            {
                float w = r.SizeDelta.X;
                if (StretchChildren)
                {
                    r.AnchorMin = new Vector2(0, 0);
                    r.AnchorMax = new Vector2(0, 1);
                    r.SizeDelta = new Vector2(w, -(Padding.Y + Padding.W));
                    r.AnchoredPosition = new Vector2(cursor + w * r.Pivot.X, (Padding.Y - Padding.W) / 2);
                }
                else
                {
                    r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
                    r.AnchoredPosition = new Vector2(cursor + w * r.Pivot.X, (Padding.Y - Padding.W) / 2);
                }
                cursor += w + Spacing;
            }
        }
    }

    private static UIRect? Child(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        return o.GetComponent<UIRect>();
    }

    private static float ParentLength(UIRect r, bool vertical)
    {
        var p = r.Transform.Parent?.SceneObject.GetComponent<UIRect>();
        if (p == null) return 0;
        var pr = p.LocalRect;
        return vertical ? pr.Height : pr.Width;
    }
}

/// <summary>Stacks its children from the top down; with <see cref="LayoutGroup.FitContent"/>, the list content of a scroll view.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Lines its children up from the left: a row of hearts, a row of buttons.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    protected override bool Vertical => false;
}
