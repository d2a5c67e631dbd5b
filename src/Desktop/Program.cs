using System.Text.Json;
using Engine;
using Marlow;

namespace Zephra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"zephra: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        App.Configure(options.DataDir);
        Log.OpenFile(Path.Combine(App.DataPath, "zephra.log"));
        if (options.Bench is null or StartupBenchmark.ProbeName) GameHost.WarmUp(); // while the window opens
        if (options.Seed is int seed) SharedRandom.Seed(seed);
        bool probe = options.Bench == StartupBenchmark.ProbeName;
        if (probe) StartupBenchmark.BeProbe();

        // The window asks the kits' questions in overlays; headless runs keep the kits' own answers.
        // A bot cannot type a name (it consents as "Player"); nor does a benchmark.
        if (!options.Headless && !options.Autoplay && (options.Bench == null || probe)) SocialScreens.Install();
        using var world = new World();
        GameHost.RegisterScenes(world);
        if (options.Autoplay) GameHost.EnableAutoplay(options.Skill);
        string startScene = options.Scene ?? world.Scenes.First(s => s.BuildIndex == 0).Name;
        if (!world.Scenes.Any(s => s.Name == startScene))
        {
            Console.Error.WriteLine($"zephra: no scene named '{startScene}'; scenes: {string.Join(", ", world.Scenes.Select(s => s.Name))}");
            return 2;
        }

        if (options.Bench != null && !probe) return Benchmarks.Run(options.Bench, world, options);

        int frames;
        if (options.Headless)
        {
            if (options.Screenshot != null) Log.Warning("--screenshot needs the window; ignored with --headless.");
            frames = HeadlessHost.Run(world, startScene, options);
            Console.WriteLine(JsonSerializer.Serialize(new Summary(frames, GameHost.Rounds, GameHost.BestScore, GameHost.Coins, Log.ErrorCount, MathF.Round(GameHost.LongestRound, 1)), SummaryContext.Default.Summary));
        }
        else
        {
            frames = WindowHost.Run(world, startScene, options);
        }
        Log.Info($"Stopped after {frames} frames.");
        StartupBenchmark.ReportPeak();
        Log.OpenFile(null);
        return 0;
    }
}

/// <summary>The one JSON line a headless run prints at exit.</summary>
public sealed record Summary(
    [property: System.Text.Json.Serialization.JsonPropertyName("frames")] int Frames,
    [property: System.Text.Json.Serialization.JsonPropertyName("rounds")] int Rounds,
    [property: System.Text.Json.Serialization.JsonPropertyName("bestScore")] int BestScore,
    [property: System.Text.Json.Serialization.JsonPropertyName("coins")] int Coins,
    [property: System.Text.Json.Serialization.JsonPropertyName("errors")] int Errors,
    [property: System.Text.Json.Serialization.JsonPropertyName("longestRound")] float LongestRound);

[System.Text.Json.Serialization.JsonSerializable(typeof(Summary))]
internal sealed partial class SummaryContext : System.Text.Json.Serialization.JsonSerializerContext
{
}
