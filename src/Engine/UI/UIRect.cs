using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A rectangle of the UI placed against its parent's rectangle (or the canvas) by anchors, pivot, position and size,
/// in reference units with y up. The object's local scale (x, y) scales it, and everything under it, about its pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Centres the rectangle where <paramref name="place"/> says, against the parent's anchor point.</summary>
    public UIRect Place(Place place)
    {
        AnchorMin = AnchorMax = place.Anchor;
        AnchoredPosition = place.Position;
        SizeDelta = place.Size;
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

    /// <summary>
    /// Spans the parent's width (with insets) at its top edge, <paramref name="height"/> tall, its top
    /// <paramref name="fromTop"/> below the parent's: the placement of scroll content and list rows.
    /// </summary>
    public UIRect StretchTop(float height, float fromTop = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        AnchoredPosition = new Vector2((left - right) / 2, -fromTop);
        SizeDelta = new Vector2(-(left + right), height);
        return this;
    }

    /// <summary>Width and height of <see cref="LocalRect"/>.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The rectangle in canvas reference units, before any scale.</summary>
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

    /// <summary>
    /// The drawn rectangle in canvas reference units: the local rectangle scaled about its own pivot, then about
    /// each ancestor's pivot by that ancestor's scale, so a scaled panel shrinks with its contents.
    /// </summary>
    public Rect WorldRect
    {
        get
        {
            var r = LocalRect;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var s = t.LocalScale;
                if (s.X == 1f && s.Y == 1f) continue;
                var owner = t == Transform ? this : t.SceneObject.GetComponent<UIRect>();
                if (owner == null) continue;
                var o = owner == this ? r : owner.LocalRect;
                float px = o.X + o.Width * owner.Pivot.X, py = o.Y + o.Height * owner.Pivot.Y;
                float x0 = px + (r.X - px) * s.X, x1 = px + (r.XMax - px) * s.X;
                float y0 = py + (r.Y - py) * s.Y, y1 = py + (r.YMax - py) * s.Y;
                r = Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
            }
            return r;
        }
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Maps a point in canvas units to this rectangle's normalised coordinates (0..1 across its drawn area).</summary>
    public Vector2 NormalizedPoint(Vector2 canvasPoint)
    {
        var r = WorldRect;
        return new Vector2(r.Width > 0 ? (canvasPoint.X - r.X) / r.Width : 0, r.Height > 0 ? (canvasPoint.Y - r.Y) / r.Height : 0);
    }

    private Rect ParentRect()
    {
        // Plain objects in between are skipped: the nearest rectangle or canvas above lays this one out.
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            var pr = p.SceneObject.GetComponent<UIRect>();
            if (pr != null) return pr.LocalRect;
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c != null) return c.Bounds;
        }
        return new Rect(0, 0, Canvas.DefaultReference.X, Canvas.DefaultReference.Y);
    }
}
