using System.Globalization;
using System.Text.Json;
using Engine;
using Marlow;
using Zephra.Bench;

namespace Zephra.Desktop;

public static class Program
{
    /// <summary>Exit code when another game holds the data folder (2 is a usage error).</summary>
    public const int ExitFolderInUse = 3;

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
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Line);
            return 0;
        }
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry) return DesktopEntry.Run(install: options.InstallDesktopEntry);
        if (options.ExportDesktopEntry is { } folder) return DesktopEntry.RunExport(folder);
        // A player's terminal shows only what is wrong; zephra.log keeps every line. Benchmarks keep their output.
        Log.ConsoleLevel = options.Verbose || options.Bench != null ? LogLevel.Info : LogLevel.Warning;

        if (options.Verify is { } files) return Verify(files);
        if (options.VerifyWorker) return VerifyWorker.Run(options.Server, options.UntilEmpty);

        Replay? watch = null;
        if (options.Replay is { } replayFile)
        {
            try
            {
                watch = Replay.FromBytes(File.ReadAllBytes(replayFile));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zephra: cannot watch {replayFile}: {e.Message}");
                return 2;
            }
        }

        // Checked before any window opens: a folder the game cannot use is a mistake on the command line.
        if (!options.Headless && options.Screenshot != null && ScreenshotProblem(options.Screenshot) is { } problem)
        {
            Console.Error.WriteLine($"zephra: cannot write the screenshot to {options.Screenshot}: {problem}");
            return 2;
        }
        bool probe = options.Bench == StartupBenchmark.ProbeName;
        bool bench = options.Bench != null && !probe;
        // A benchmark keeps its data in folders of its own (a fresh one here unless --data-dir names one): it
        // never takes the player's folder, so it neither waits for a game nor keeps one from starting.
        // So does a watched replay: its round starts from the replay's own state, and the player's folder stays as it was.
        string? scratch = (bench || watch != null) && options.DataDir == null ? ScratchFolder() : null;
        try
        {
            App.Configure(scratch ?? options.DataDir, openLog: true);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"zephra: {e.Message}");
            return 2;
        }
        try
        {
            return Run(options, probe, bench, watch);
        }
        finally
        {
            if (scratch != null)
            {
                Log.OpenFile(null);
                RemoveScratch(scratch);
            }
        }
    }

    // The run on a configured data folder: its lock, the world, then a benchmark or the frame loop.
    private static int Run(Options options, bool probe, bool bench, Replay? watch)
    {
        // One game per data folder: a second one would write over the first one's progress.
        string? lockProblem = null;
        DataFolderLock? folderLock = null;
        try
        {
            folderLock = DataFolderLock.TryTake(App.DataPath);
            if (folderLock == null)
            {
                Console.Error.WriteLine($"zephra: another Zephra is already running on the data folder {App.DataPath}; close it first (or pass --data-dir).");
                return ExitFolderInUse;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lockProblem = e.Message; // a folder that cannot be written: nothing will be saved there anyway
        }
        using var heldLock = folderLock;
        if (lockProblem != null) Log.Warning($"The data folder could not be locked ({lockProblem}); another game on it would not be noticed.");
        else
        {
            AtomicFile.RemoveStaleTemps(App.DataPath);
            OwnerOnly.Tighten(App.DataPath); // files an older version left readable by everyone
        }
        if (options.Bench is null or StartupBenchmark.ProbeName) GameHost.WarmUp(); // while the window opens
        if (options.Seed is int seed) SharedRandom.Seed(seed);
        if (probe) StartupBenchmark.BeProbe();

        // The window asks the kits' questions in overlays; headless runs keep the kits' own answers.
        // A bot cannot type a name (it consents as "Player"); nor does a benchmark.
        // A watch asks nothing (a login prompt or an ad over the round would stop its drops); it closes when done.
        if (watch != null) ReplayViewer.Ask(watch, close: true);
        if (!options.Headless && !options.Autoplay && (options.Bench == null || probe) && watch == null) SocialScreens.Install();
        if (!options.Headless && watch == null) StoreScreen.Install(); // the store asks in its overlay in the window (a shopping bot answers it there too)
        // Ads play as cards in the window; a headless run has nobody to watch them, so they answer at once.
        HouseAds.Install(answerAtOnce: options.Headless || watch != null);
        using var world = new World();
        GameHost.RegisterScenes(world);
        if (options.Autoplay) GameHost.EnableAutoplay(options.Skill);
        if (options.Daily) GameHost.PlayDaily(seeded: options.Seed != null);
        string startScene = options.Scene ?? world.Scenes.First(s => s.BuildIndex == 0).Name;
        if (!world.Scenes.Any(s => s.Name == startScene))
        {
            Console.Error.WriteLine($"zephra: no scene named '{startScene}'; scenes: {string.Join(", ", world.Scenes.Select(s => s.Name))}");
            return 2;
        }

        if (bench)
        {
            var benchOptions = new BenchOptions { BenchCount = options.BenchCount, Seed = options.Seed, Frames = options.Frames, Skill = options.Skill, Jobs = options.Jobs };
            return Benchmarks.Run(options.Bench!, world, benchOptions, BenchWindow.Open);
        }

        int frames;
        // From here an ending signal closes the game as a quit does: the loop ends after its frame and the game saves.
        using (EndingSignals.Handle())
        {
            if (options.Headless)
            {
                if (options.Screenshot != null) Log.Warning("--screenshot needs the window; ignored with --headless.");
                frames = HeadlessHost.Run(world, startScene, options);
            }
            else
            {
                try
                {
                    frames = WindowHost.Run(world, startScene, options);
                }
                catch (DllNotFoundException e)
                {
                    // A build for a system whose archive cannot carry raylib (or one whose copy was removed).
                    Console.Error.WriteLine($"zephra: the window needs the raylib 5.5 library (libraylib), which was not found ({e.Message}); --headless runs without it.");
                    return 1;
                }
            }
            if (EndingSignals.Name is { } signal) Log.Info($"{signal} received: closing as a quit does.");
            App.NotifyQuitting();
            if (options.Headless)
                PrintLine(JsonSerializer.Serialize(new Summary(frames, GameHost.Rounds, GameHost.BestScore, GameHost.Coins, Log.ErrorCount, MathF.Round(GameHost.LongestRound, 1)), SummaryContext.Default.Summary));
        }
        Log.Info($"Stopped after {frames} frames.");
        StartupBenchmark.ReportPeak();
        Log.OpenFile(null);
        return 0;
    }

    /// <summary>Plays each replay again headless; one JSON line per file; 0 only when every file is ok.</summary>
    private static int Verify(IReadOnlyList<string> files)
    {
        // The lines on stdout are the answer: the games played again keep their log to themselves.
        Log.WriteToConsole = false;
        bool allOk = true;
        foreach (var file in files)
        {
            var v = ReplayCheck.VerifyFile(file);
            allOk &= v.Verdict == "ok";
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("file", file);
                json.WriteString("verdict", v.Verdict);
                json.WriteNumber("claimed", v.Claimed);
                json.WriteNumber("score", v.Score);
                json.WriteNumber("steps", v.Steps);
                json.WriteNumber("ms", v.Ms);
                if (v.FirstMismatch != null) json.WriteString("mismatch", v.FirstMismatch);
                json.WriteEndObject();
            }
            PrintLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        }
        return allOk ? 0 : 1;
    }

    // A terminal that was closed (the SIGHUP) takes stdout with it: the run has saved already and still ends well.
    private static void PrintLine(string line)
    {
        try
        {
            Console.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A fresh temporary data folder for a benchmark (or a watched replay) run without --data-dir: its rounds write a
    /// save, preferences and a log, never into the player's own folder, and it takes no lock a game would wait for.
    /// </summary>
    private static string ScratchFolder() =>
        Path.Combine(Path.GetTempPath(), "zephra-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>Removes the folder of <see cref="ScratchFolder"/> once the run is done.</summary>
    private static void RemoveScratch(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zephra: the run's temporary folder {folder} could not be removed: {e.Message}");
        }
    }

    /// <summary>Why a screenshot cannot be written to <paramref name="file"/> (its folder is missing or not writable), or null.</summary>
    internal static string? ScreenshotProblem(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
        if (Directory.Exists(full)) return "it is a folder";
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return $"the folder {folder} does not exist";
        return App.WriteProbe(folder) is { } why ? $"the folder {folder} cannot be written ({why.Message})" : null;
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
