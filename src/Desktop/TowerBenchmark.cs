using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Marlow;

namespace Zephra.Desktop;

/// <summary>
/// <c>zephra --bench tower</c>: the simulated frame (everything but drawing) of the shipped game scene with towers
/// of 10, 200 and 1,000 blocks. One round is played headless: the blocks are dropped straight onto the tower (the
/// crane and the sway held still while building, so every landing is perfect), then the crane swings and the tower
/// sways as in play while frames are timed. Clouds made while building are cleared first, so every size is timed
/// with the same scene around its tower.
/// </summary>
public static class TowerBenchmark
{
    private static readonly int[] Sizes = { 10, 200, 1000 };
    private const int MeasuredFrames = 3000;
    private const int WarmupFrames = 600;
    private const double WarmupSeconds = 1.0; // of wall time: lets tiered compilation finish on the frame's code
    private const float Frame = 1f / 60f;

    public static int Run(World world, Options options)
    {
        Log.WriteToConsole = false;
        return Measure(world, options.Frames ?? MeasuredFrames);
    }

    private static int Measure(World world, int frames)
    {
        var input = new InputFrame { PointerPosition = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f) };
        world.Renderer = new HeadlessRenderer();
        world.LoadSceneNow(GameScene.Name);
        if (!StepUntil(world, input, () => GameManager.isGaming && UIManager.Instance?.playBtn is { ActiveInHierarchy: true }, 30))
            return Fail("the lobby never opened");
        UIManager.Instance!.StartGame();
        if (!StepUntil(world, input, () => GameManager.Instance?.GameState == GameState.Playing, 10)) return Fail("the round never started");

        var results = new List<Result>();
        foreach (int size in Sizes)
        {
            if (!BuildTo(world, input, size)) return Fail($"the tower did not reach {size} blocks");
            results.Add(Sway(world, input, size, frames));
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"tower: the shipped scene headless, {frames} frames of 1/60 s per size after a warm-up; the crane swings and the tower sways, no block dropped");
        foreach (var r in results)
        {
            Console.WriteLine(string.Format(inv,
                "  {0,5} blocks: median {1:F4} ms, 99th percentile {2:F4} ms, {3:F1} bytes allocated a frame; physics {4:F4}, scripts {5:F4}, visibility {6:F4}, UI {7:F4}, other {8:F4} ms; {9} bodies simulated",
                r.Blocks, r.Median, r.P99, r.Bytes, r.Physics, r.Scripts, r.Visibility, r.Ui, r.Other, r.Bodies));
        }
        double ratio = results[^1].Median / results[0].Median;
        Console.WriteLine(string.Format(inv, "  {0} / {1} blocks: {2:F2}; {3} blocks stopped short of the top while building and were dropped again", results[^1].Blocks, results[0].Blocks, ratio, Retried));

        var json = new StringBuilder("{\"sizes\":[");
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (i > 0) json.Append(',');
            json.Append(string.Format(inv,
                "{{\"blocks\":{0},\"medianMs\":{1:F4},\"p99Ms\":{2:F4},\"bytesPerFrame\":{3:F1},\"split\":{{\"physics\":{4:F4},\"scripts\":{5:F4},\"visibility\":{6:F4},\"ui\":{7:F4},\"other\":{8:F4}}}}}",
                r.Blocks, r.Median, r.P99, r.Bytes, r.Physics, r.Scripts, r.Visibility, r.Ui, r.Other));
        }
        json.Append(string.Format(inv, "],\"ratio1000to10\":{0:F3}}}", ratio));
        Console.WriteLine(json.ToString());
        world.Renderer = null;
        return 0;
    }

    /// <summary>Blocks that stopped short of the top while building (see <see cref="BuildTo"/>).</summary>
    private static int Retried { get; set; }

    private readonly record struct Result(int Blocks, double Median, double P99, double Bytes, double Physics, double Scripts, double Visibility, double Ui, double Other, int Bodies);

    /// <summary>Drops blocks straight down until the tower counts <paramref name="size"/>, then waits for the next block to hang.</summary>
    private static bool BuildTo(World world, InputFrame input, int size)
    {
        var gm = GameManager.Instance!;
        var crane = gm.playerController!;
        bool done;
        using (var still = new StillCrane(gm))
        {
            // A block that stops short of the top (see StillCrane.OtherDrop) gets its life back and another drop length.
            int lives = PlayerController.life;
            done = StepUntil(world, input, () =>
            {
                if (crane.CubeNumber >= size) return true;
                if (PlayerController.life < lives)
                {
                    PlayerController.life = lives;
                    still.OtherDrop();
                    Retried++;
                }
                input.PointerHeld = !input.PointerHeld && PlayerController.CanDrop && gm.GameState == GameState.Playing;
                return false;
            }, size * 3f);
            input.PointerHeld = false;
            done = done && StepUntil(world, input, () => PlayerController.CanDrop, 5);
        }
        return done && gm.GameState == GameState.Playing;
    }

    private static Result Sway(World world, InputFrame input, int size, int frames)
    {
        foreach (var cloud in world.FindAll<CloudController>()) SceneObject.Destroy(cloud.SceneObject);
        foreach (var cloud in world.FindAll<DestroyCloud>()) SceneObject.Destroy(cloud.SceneObject);
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) world.Step(Frame, input);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var profile = new FrameProfile();
        world.Profile = profile;
        var times = new double[frames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(Frame, input);
            times[i] = FrameProfile.Milliseconds(Stopwatch.GetTimestamp() - start);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        world.Profile = null;
        Array.Sort(times);
        double Per(long ticks) => FrameProfile.Milliseconds(ticks) / frames;
        return new Result(size, times[frames / 2], times[Math.Min(frames - 1, frames * 99 / 100)], bytes / (double)frames,
            Per(profile.Physics), Per(profile.Scripts), Per(profile.Visibility), Per(profile.Ui), Per(profile.Other), world.Physics.BodyCount);
    }

    private static bool StepUntil(World world, InputFrame input, Func<bool> condition, float seconds)
    {
        int limit = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            world.Step(Frame, input);
        }
        return condition();
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"zephra: tower benchmark: {why}");
        return 1;
    }
}
