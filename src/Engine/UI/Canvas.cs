using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI, laid out in reference units (1080 × 1920 portrait) and scaled to the game view.
/// Canvases draw over the 3D view in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    public Vector2 ReferenceResolution = DefaultReference;
    public int SortOrder;

    /// <summary>Game-view pixels per reference unit (the view keeps the reference aspect, so one factor fits both axes).</summary>
    public float ScaleFactor => MathF.Min(Screen.Width / ReferenceResolution.X, Screen.Height / ReferenceResolution.Y);

    /// <summary>The canvas area in reference units, origin bottom-left.</summary>
    public Rect Bounds => new(0, 0, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>Maps a game-view pixel (origin bottom-left) to reference units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;
}

/// <summary>An axis-aligned rectangle; y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
