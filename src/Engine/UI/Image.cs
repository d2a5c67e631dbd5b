using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or fitted, with <see cref="Image.PreserveAspect"/>).</summary>
    Simple,
    /// <summary>Nine-slice: the corners of <see cref="Image.SliceBorder"/> keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only the <see cref="Image.FillAmount"/> part is drawn, by <see cref="Image.FillMethod"/>: bars and countdown rings.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A sweep around the centre starting at <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>
/// A sprite, or a plain colour when it has none, in its rectangle. Plain rectangles may have rounded corners.
/// The object's z rotation turns the drawn image about its centre (the pointer still tests the upright rectangle).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type;
    public bool PreserveAspect;
    /// <summary>Corner radius in reference units for plain-colour images.</summary>
    public float CornerRadius;
    /// <summary>Border of the nine slices in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder;
    /// <summary>Reference units one sprite pixel of the border takes on screen.</summary>
    public float SliceScale = 1f;
    public FillMethod FillMethod;
    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    /// <summary>0 (nothing) to 1 (whole).</summary>
    public float FillAmount = 1f;
    /// <summary>Radial fills sweep clockwise from their origin when set.</summary>
    public bool FillClockwise = true;

    protected internal override void Draw(UiDrawList list, Rect pixels, float scale, Color color)
    {
        float rotation = Transform.LocalEulerAngles.Z;
        if (rotation >= 180f) rotation -= 360f;
        var sprite = Sprite;
        var uv = sprite?.Rect ?? new Rect(0, 0, 1, 1);
        if (sprite != null && PreserveAspect && uv.Width > 0 && uv.Height > 0)
            pixels = Fit(pixels, uv.Width / uv.Height);

        switch (Type)
        {
            case ImageType.Sliced when sprite != null && SliceBorder != Vector4.Zero:
                DrawSliced(list, pixels, scale, color, sprite);
                return;
            case ImageType.Filled:
                DrawFilled(list, pixels, scale, color, sprite, uv);
                return;
        }
        if (sprite == null) list.AddFill(pixels, color, CornerRadius * scale, rotation);
        else list.AddImage(pixels, sprite.Texture, uv, color, rotation);
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> (width over height) centred in <paramref name="r"/>.</summary>
    public static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0 || r.Width <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawSliced(UiDrawList list, Rect px, float scale, Color color, Sprite sprite)
    {
        var uv = sprite.Rect;
        float k = SliceScale * scale;
        // Screen borders shrink together when the rectangle is smaller than both corners.
        float l = SliceBorder.X * k, b = SliceBorder.Y * k, r = SliceBorder.Z * k, t = SliceBorder.W * k;
        float fx = l + r > px.Width && l + r > 0 ? px.Width / (l + r) : 1f;
        float fy = b + t > px.Height && b + t > 0 ? px.Height / (b + t) : 1f;
        l *= fx; r *= fx; b *= fy; t *= fy;
        Span<float> xs = stackalloc float[] { px.X, px.X + l, px.XMax - r, px.XMax };
        Span<float> ys = stackalloc float[] { px.Y, px.Y + b, px.YMax - t, px.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + SliceBorder.X, uv.XMax - SliceBorder.Z, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + SliceBorder.Y, uv.YMax - SliceBorder.W, uv.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                list.AddImage(UI.Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), sprite.Texture, UI.Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
            }
    }

    private void DrawFilled(UiDrawList list, Rect px, float scale, Color color, Sprite? sprite, Rect uv)
    {
        float amount = MathX.Clamp01(FillAmount);
        if (amount <= 0) return;
        if (FillMethod != FillMethod.Radial360)
        {
            bool horizontal = FillMethod == FillMethod.Horizontal;
            bool fromEnd = FillOrigin == 1;
            Rect p = px, u = uv;
            if (horizontal)
            {
                float w = px.Width * amount, uw = uv.Width * amount;
                p = fromEnd ? new Rect(px.XMax - w, px.Y, w, px.Height) : px with { Width = w };
                u = fromEnd ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : uv with { Width = uw };
            }
            else
            {
                float h = px.Height * amount, uh = uv.Height * amount;
                p = fromEnd ? new Rect(px.X, px.YMax - h, px.Width, h) : px with { Height = h };
                u = fromEnd ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : uv with { Height = uh };
            }
            if (sprite == null) list.AddFill(p, color, MathF.Min(CornerRadius * scale, MathF.Min(p.Width, p.Height) / 2));
            else list.AddImage(p, sprite.Texture, u, color);
            return;
        }

        // Radial: a fan from the centre through the rectangle's edge, one corner at a time, so the
        // polygon stays convex for any amount up to a half, and two fans beyond.
        var centre = px.Center;
        float start = FillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        float sweep = 360f * amount * (FillClockwise ? -1f : 1f);
        int halves = amount > 0.5f ? 2 : 1;
        for (int hIndex = 0; hIndex < halves; hIndex++)
        {
            float a0 = start + sweep * hIndex / halves, a1 = start + sweep * (hIndex + 1) / halves;
            list.BeginPolygon(sprite?.Texture, color, px);
            Vertex(list, centre, px, uv);
            int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(a1 - a0) / 15f));
            for (int s = 0; s <= steps; s++)
            {
                float a = (a0 + (a1 - a0) * s / steps) * MathX.Deg2Rad;
                Vertex(list, EdgePoint(px, MathF.Cos(a), MathF.Sin(a)), px, uv);
            }
        }
    }

    private static void Vertex(UiDrawList list, Vector2 p, Rect px, Rect uv)
    {
        float u = px.Width > 0 ? (p.X - px.X) / px.Width : 0, v = px.Height > 0 ? (p.Y - px.Y) / px.Height : 0;
        list.AddVertex(p, new Vector2(uv.X + u * uv.Width, uv.Y + v * uv.Height));
    }

    // Where a ray from the centre in direction (dx, dy) leaves the rectangle.
    private static Vector2 EdgePoint(Rect r, float dx, float dy)
    {
        float hw = r.Width / 2, hh = r.Height / 2;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return r.Center + new Vector2(dx * t, dy * t);
    }
}
