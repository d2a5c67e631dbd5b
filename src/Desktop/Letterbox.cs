namespace Zephra.Desktop;

/// <summary>The largest 9:16 area centred in the window; everything is drawn and hit-tested inside it.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float Aspect = 9f / 16f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth / (float)windowHeight > Aspect)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * Aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w / Aspect));
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Window pixel (origin top-left) to game-view pixel (origin bottom-left).</summary>
    public System.Numerics.Vector2 ToView(System.Numerics.Vector2 window) => new(window.X - X, Y + Height - window.Y);
}
