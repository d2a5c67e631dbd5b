using System.Diagnostics;
using System.Globalization;
using Engine;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench round</c>: frames per second drawing a real round of the shipped scene in the default 540 × 960
/// window, uncapped, at quality 0 and 3: the bot plays (with a sure aim, so the round lasts) at a fixed 1/60 s of
/// game time a frame, and the levels take turns, several spells each, so a change in the machine's load or in the
/// round falls on both. Prints the median of the spells per level.
/// </summary>
public static class RoundBenchmark
{
    private const int Spells = 5;
    private const float Frame = 1f / 60f;

    public static int Run(World world, BenchOptions options, OpenBenchWindow openWindow)
    {
        Log.WriteToConsole = false;
        GameHost.EnableAutoplay(0.95f);
        return Measure(world, options.Frames ?? 300, openWindow);
    }

    private static int Measure(World world, int frames, OpenBenchWindow openWindow)
    {
        var fps = new Dictionary<int, List<double>> { [Quality.Lowest] = new(), [Quality.Highest] = new() };
        int blocks = 0, width, height;
        using (var view = openWindow("Zephra — round benchmark", resizable: false))
        {
            world.Renderer = view.Renderer;
            (width, height) = (view.Width, view.Height);
            Screen.SetSize(view.Width, view.Height);
            world.LoadSceneNow(GameScene.Name);
            // Into a round with a few storeys up, the camera following.
            for (int i = 0; i < 60 * 60 && !(GameManager.Instance is { GameState: GameState.Playing } gm && gm.playerController!.CubeNumber >= 6); i++)
                world.Step(Frame, InputFrame.Idle);
            for (int spell = 0; spell < Spells; spell++)
            {
                foreach (int level in fps.Keys)
                {
                    Quality.SetLevel(level);
                    for (int i = 0; i < 30; i++) world.Step(Frame, InputFrame.Idle);
                    var clock = Stopwatch.StartNew();
                    for (int i = 0; i < frames; i++) world.Step(Frame, InputFrame.Idle);
                    fps[level].Add(frames / clock.Elapsed.TotalSeconds);
                }
            }
            blocks = GameManager.Instance?.playerController?.CubeNumber ?? 0;
            world.Renderer = null;
        }

        var inv = CultureInfo.InvariantCulture;
        double Median(List<double> v)
        {
            v.Sort();
            return v[v.Count / 2];
        }
        double q0 = Median(fps[Quality.Lowest]), q3 = Median(fps[Quality.Highest]);
        Console.WriteLine(string.Format(inv, "round: a round of the game at {0}×{1}, uncapped, {2} spells of {3} frames per level, {4} blocks at the end", width, height, Spells, frames, blocks));
        Console.WriteLine(string.Format(inv, "  quality 0: median {0:F0} fps ({1})", q0, string.Join(", ", fps[Quality.Lowest].Select(f => f.ToString("F0", inv)))));
        Console.WriteLine(string.Format(inv, "  quality 3: median {0:F0} fps ({1})", q3, string.Join(", ", fps[Quality.Highest].Select(f => f.ToString("F0", inv)))));
        Console.WriteLine(string.Format(inv, Benchmarks.JsonHead("round").Replace("{", "{{") + "\"quality0Fps\":{0:F0},\"quality3Fps\":{1:F0},\"blocks\":{2}}}", q0, q3, blocks));
        return 0;
    }
}
