using System.Diagnostics;

namespace Engine;

/// <summary>
/// Wall-clock time a world's frames spent in each stage, summed since <see cref="Reset"/>: what a benchmark hands
/// to <see cref="World.Profile"/> to see where a frame goes. Nothing is measured while no profile is set.
/// </summary>
public sealed class FrameProfile
{
    private long mark;

    /// <summary>Stopwatch ticks in the physics system's fixed steps (contact and joint-break calls included).</summary>
    public long Physics { get; private set; }

    /// <summary>Ticks in components' own code: starts, fixed updates, updates, routines, delayed calls, tweens, animation, late updates, kit callbacks.</summary>
    public long Scripts { get; private set; }

    /// <summary>Ticks in the visibility pass.</summary>
    public long Visibility { get; private set; }

    /// <summary>Ticks in pointer dispatch, layout and the renderer (headless: the UI draw list).</summary>
    public long Ui { get; private set; }

    /// <summary>Ticks everywhere else: audio, destroys, scene loads, list upkeep.</summary>
    public long Other { get; private set; }

    /// <summary>Frames measured.</summary>
    public int Frames { get; private set; }

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Reset()
    {
        Physics = Scripts = Visibility = Ui = Other = 0;
        Frames = 0;
    }

    internal void Begin()
    {
        Frames++;
        mark = Stopwatch.GetTimestamp();
    }

    internal void ToPhysics() => Physics += Lap();

    internal void ToScripts() => Scripts += Lap();

    internal void ToVisibility() => Visibility += Lap();

    internal void ToUi() => Ui += Lap();

    internal void ToOther() => Other += Lap();

    private long Lap()
    {
        long now = Stopwatch.GetTimestamp();
        long lap = now - mark;
        mark = now;
        return lap;
    }
}
