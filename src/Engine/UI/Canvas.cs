using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI, laid out in reference units (1080 × 1920 portrait) and scaled to the game view.
/// Canvases draw over the 3D view in ascending <see cref="SortOrder"/> (creation order among equals), and the
/// pointer reaches the topmost one first.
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

    /// <summary>Maps reference units to game-view pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 point) => point * ScaleFactor;

    protected override void Awake()
    {
        // The world's UI keeps its canvases, so finding the roots does not walk every object of the scene.
        if (SceneObject.World is { } world) UiSystem.For(world).Canvases.Add(this);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.World is { } world) world.Ui.Canvases.Remove(this);
    }

    /// <summary>Fills <paramref name="into"/> with the enabled root canvases of <paramref name="world"/>, bottom first.</summary>
    internal static void CollectRoots(World world, List<Canvas> into)
    {
        into.Clear();
        var all = world.Ui.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var o = c.SceneObject;
            if (c.IsDestroyed || o.IsDestroyed || !o.ActiveInHierarchy || o.Transform.Parent != null || !c.Enabled) continue;
            // One canvas per root: the object's first, as a lookup on the object would give.
            if (o.GetComponent<Canvas>() == c) into.Add(c);
        }
        into.Sort(CompareOrder);
    }

    private static readonly Comparison<Canvas> CompareOrder = static (a, b) =>
    {
        int byOrder = a.SortOrder.CompareTo(b.SortOrder);
        return byOrder != 0 ? byOrder : a.SceneObject.Serial.CompareTo(b.SceneObject.Serial);
    };
}

/// <summary>An axis-aligned rectangle; y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(Rect other) => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;

    /// <summary>The common part of two rectangles (zero-sized when they do not meet).</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public Rect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
