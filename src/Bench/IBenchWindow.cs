using Engine;

namespace Zephra.Bench;

/// <summary>
/// The seam to the window: the render and round benchmarks draw in the game's window, which only the desktop host
/// can open (it owns raylib and the renderer, and references this project, not the other way round), so the host
/// passes an opener to <see cref="Benchmarks.Run"/>. Opened at the window's default size, its frames uncapped.
/// </summary>
public delegate IBenchWindow OpenBenchWindow(string title, bool resizable);

/// <summary>An open window; disposing it closes it.</summary>
public interface IBenchWindow : IDisposable
{
    /// <summary>Draws a world into the window, in <see cref="Width"/> × <see cref="Height"/> pixels letter-boxed in it.</summary>
    IRenderer Renderer { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Whether the window was asked to close (its close button).</summary>
    bool ShouldClose { get; }
}
