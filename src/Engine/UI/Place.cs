using System.Numerics;

namespace Engine.UI;

/// <summary>The named points of a parent's rectangle, from its bottom left (0, 0) to its top right (1, 1).</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}

/// <summary>
/// Where a rectangle stands in its parent: its centre <see cref="Position"/> reference units from the parent's
/// <see cref="Anchor"/> point, <see cref="Size"/> big (y up).
/// </summary>
public readonly record struct Place(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>A rectangle <paramref name="width"/> × <paramref name="height"/> centred at (<paramref name="x"/>, <paramref name="y"/>) from <paramref name="anchor"/>.</summary>
    public static Place At(Vector2 anchor, float x, float y, float width, float height) => new(anchor, new Vector2(x, y), new Vector2(width, height));
}
