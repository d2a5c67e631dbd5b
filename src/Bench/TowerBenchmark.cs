using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench tower [R]</c>: the simulated frame (everything but drawing) of the shipped game scene with towers
/// of 10, 200 and 1,000 blocks. Each size is measured in a process of its own (<see cref="SizeName"/>), so no size is
/// timed while the process is still warming up or after another size heated it: the blocks are dropped straight
/// onto the tower (the crane and the sway held still while building, so every landing is perfect), the frame warms
/// up, then the crane swings and the tower sways as in play while frames are timed. R rounds (default 3) run the
/// sizes in turn, each round starting at another size, and each size reports the median of its rounds.
/// </summary>
public static class TowerBenchmark
{
    /// <summary>The benchmark of one size, in the child process: <c>--bench tower-size BLOCKS</c>.</summary>
    public const string SizeName = "tower-size";

    private const string ResultMark = "tower-size: ";
    private const int DefaultRounds = 3;
    private static readonly int[] Sizes = { 10, 200, 1000 };
    private const int MeasuredFrames = 3000;
    private const int WarmupFrames = 600;
    private const double WarmupSeconds = 1.0; // of wall time: lets tiered compilation finish on the frame's code
    private const float Frame = 1f / 60f;

    public static int Run(BenchOptions options)
    {
        var inv = CultureInfo.InvariantCulture;
        int frames = options.Frames ?? MeasuredFrames;
        int rounds = options.BenchCount ?? DefaultRounds;
        var bySize = Sizes.ToDictionary(size => size, _ => new List<Result>());
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < Sizes.Length; k++)
            {
                int size = Sizes[(round + k) % Sizes.Length];
                var (result, problem) = MeasureInChild(size, frames);
                if (result == null) return Fail($"{size} blocks, round {round + 1}: {problem}");
                bySize[size].Add(result.Value);
            }
        }

        var results = Sizes.Select(size => MedianOf(bySize[size])).ToList();
        Console.WriteLine($"tower: the shipped scene headless, each size in a process of its own, {frames} frames of 1/60 s after a warm-up; {rounds} rounds with the sizes in turn, the median round per size; the crane swings and the tower sways, no block dropped");
        foreach (var r in results)
        {
            Console.WriteLine(string.Format(inv,
                "  {0,5} blocks: median {1:F4} ms ({10}), 99th percentile {2:F4} ms, {3:F1} bytes allocated a frame; physics {4:F4}, scripts {5:F4}, visibility {6:F4}, UI {7:F4}, other {8:F4} ms; {9} bodies simulated",
                r.Blocks, r.Median, r.P99, r.Bytes, r.Physics, r.Scripts, r.Visibility, r.Ui, r.Other, r.Bodies,
                string.Join(", ", bySize[r.Blocks].Select(x => x.Median.ToString("F4", inv)))));
        }
        double ratio = results[^1].Median / results[0].Median;
        Console.WriteLine(string.Format(inv, "  {0} / {1} blocks: {2:F2}", results[^1].Blocks, results[0].Blocks, ratio));

        var json = new StringBuilder(Benchmarks.JsonHead("tower") + "\"rounds\":").Append(rounds.ToString(inv)).Append(",\"sizes\":[");
        for (int i = 0; i < results.Count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append(ToJson(results[i]));
        }
        json.Append(string.Format(inv, "],\"ratio1000to10\":{0:F3}}}", ratio));
        Console.WriteLine(json.ToString());
        return 0;
    }

    /// <summary>The child's part: one tower of <paramref name="size"/> blocks measured, printed as one marked JSON line.</summary>
    public static int RunSize(World world, int size, int frames)
    {
        Log.WriteToConsole = false;
        var input = new InputFrame { PointerPosition = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f) };
        world.Renderer = new HeadlessRenderer();
        world.LoadSceneNow(GameScene.Name);
        if (!StepUntil(world, input, () => GameManager.isGaming && UIManager.Instance?.playBtn is { ActiveInHierarchy: true }, 30))
            return Fail("the lobby never opened");
        UIManager.Instance!.StartGame();
        if (!StepUntil(world, input, () => GameManager.Instance?.GameState == GameState.Playing, 10)) return Fail("the round never started");
        if (!BuildTo(world, input, size)) return Fail($"the tower did not reach {size} blocks");
        var result = Sway(world, input, size, frames);
        world.Renderer = null;
        Console.WriteLine(ResultMark + ToJson(result));
        return 0;
    }

    private static (Result? Result, string? Problem) MeasureInChild(int size, int frames)
    {
        var inv = CultureInfo.InvariantCulture;
        var (json, problem) = Benchmarks.RunChild(ResultMark, "--bench", SizeName, size.ToString(inv), "--headless", "--frames", frames.ToString(inv));
        if (json == null) return (null, problem);
        return Parse(json) is { } result ? (result, null) : (null, "its figures could not be read: " + json);
    }

    private static string ToJson(Result r) => string.Format(CultureInfo.InvariantCulture,
        "{{\"blocks\":{0},\"medianMs\":{1:F4},\"p99Ms\":{2:F4},\"bytesPerFrame\":{3:F1},\"split\":{{\"physics\":{4:F4},\"scripts\":{5:F4},\"visibility\":{6:F4},\"ui\":{7:F4},\"other\":{8:F4}}},\"bodies\":{9},\"retried\":{10}}}",
        r.Blocks, r.Median, r.P99, r.Bytes, r.Physics, r.Scripts, r.Visibility, r.Ui, r.Other, r.Bodies, r.Retried);

    private static Result? Parse(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var e = doc.RootElement;
            var split = e.GetProperty("split");
            return new Result(e.GetProperty("blocks").GetInt32(), e.GetProperty("medianMs").GetDouble(), e.GetProperty("p99Ms").GetDouble(),
                e.GetProperty("bytesPerFrame").GetDouble(), split.GetProperty("physics").GetDouble(), split.GetProperty("scripts").GetDouble(),
                split.GetProperty("visibility").GetDouble(), split.GetProperty("ui").GetDouble(), split.GetProperty("other").GetDouble(),
                e.GetProperty("bodies").GetInt32(), e.GetProperty("retried").GetInt32());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The round whose median frame is the median of the rounds' (the lower middle one of an even count).</summary>
    private static Result MedianOf(List<Result> rounds) => rounds.OrderBy(r => r.Median).ElementAt((rounds.Count - 1) / 2);

    /// <summary>Blocks that stopped short of the top while building (see <see cref="BuildTo"/>).</summary>
    private static int Retried { get; set; }

    private readonly record struct Result(int Blocks, double Median, double P99, double Bytes, double Physics, double Scripts, double Visibility, double Ui, double Other, int Bodies, int Retried);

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
            Per(profile.Physics), Per(profile.Scripts), Per(profile.Visibility), Per(profile.Ui), Per(profile.Other), world.Physics.BodyCount, Retried);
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
