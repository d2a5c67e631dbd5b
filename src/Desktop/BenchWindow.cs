/*
 * Opens a raylib window in the constructor, lends out the renderer that draws in it, and tears
 * both down in Dispose.
 */
using Engine;
using Raylib_cs;
using Zephra.Bench;

namespace Zephra.Desktop;

/// <summary>The game's window as the render and round benchmarks draw in it: the default size, uncapped, letter-boxed.</summary>
internal sealed class BenchWindow : IBenchWindow
{
    private readonly RaylibRenderer renderer;

    private BenchWindow(string title, bool resizable)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag while creating the window, so it must come before InitWindow.
        if (resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, title);
        Raylib.SetTargetFPS(0);
        renderer = new RaylibRenderer();
        // Fitted once: Width and Height are the view's size, not the window's, and do not follow a
        // later resize.
        var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.View = view;
        (Width, Height) = (view.Width, view.Height);
    }

    /// <summary>The desktop's <see cref="OpenBenchWindow"/>.</summary>
    public static IBenchWindow Open(string title, bool resizable) => new BenchWindow(title, resizable);

    public IRenderer Renderer => renderer;

    public int Width { get; }

    public int Height { get; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public void Dispose()
    {
        // The renderer goes first, while the graphics context that CloseWindow destroys still
        // exists.
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
