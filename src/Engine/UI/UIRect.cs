using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A rectangle of the UI placed against its parent's rectangle (or the canvas) by anchors, pivot, position and size,
/// in reference units with y up. The object's local scale (x, y) scales it about its pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Centres a rectangle of <paramref name="size"/> at <paramref name="position"/> from the parent's anchor point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        return this;
    }

    /// <summary>The rectangle in canvas reference units, before scale.</summary>
    public Rect LocalRect
    {
        get
        {
            var parent = ParentRect();
            float minX = parent.X + parent.Width * AnchorMin.X, maxX = parent.X + parent.Width * AnchorMax.X;
            float minY = parent.Y + parent.Height * AnchorMin.Y, maxY = parent.Y + parent.Height * AnchorMax.Y;
            float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
            float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
            float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
            return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    /// <summary>The drawn rectangle in canvas reference units: the local rectangle scaled about its pivot by every scale up to the canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = LocalRect;
            var s = Transform.LossyScale;
            float px = r.X + r.Width * Pivot.X, py = r.Y + r.Height * Pivot.Y;
            return new Rect(px - r.Width * Pivot.X * s.X, py - r.Height * Pivot.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        }
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        if (p == null) return Canvas?.Bounds ?? new Rect(0, 0, Canvas.DefaultReference.X, Canvas.DefaultReference.Y);
        var pr = p.SceneObject.GetComponent<UIRect>();
        if (pr != null) return pr.LocalRect;
        var c = p.SceneObject.GetComponent<Canvas>();
        return c?.Bounds ?? new Rect(0, 0, Canvas.DefaultReference.X, Canvas.DefaultReference.Y);
    }
}
