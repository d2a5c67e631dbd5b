namespace Engine;

/// <summary>
/// The game view in pixels: the letter-boxed portrait area of the window (or the headless frame size).
/// Pointer positions are in these pixels, origin at the bottom left.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
