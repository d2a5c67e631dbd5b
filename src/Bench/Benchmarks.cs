using System.Diagnostics;
using Engine;

namespace Zephra.Bench;

/// <summary><c>zephra --bench NAME</c>: measurements printed to stdout (figures for notes, never asserted in tests).</summary>
public static class Benchmarks
{
    public const string Names = "physics, render, tower, round, startup, view [N], pace [N], fuzz [N], fuzz-files [N], kill [N]";

    /// <summary>Which build ran, for the JSON lines: "aot" when natively compiled, else "jit" (ReadyToRun code included).</summary>
    public static string Build => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "jit" : "aot";

    /// <summary>The start of a benchmark's JSON line: its name and the build that ran it.</summary>
    internal static string JsonHead(string bench) => "{\"bench\":\"" + bench + "\",\"build\":\"" + Build + "\",";

    /// <summary>Runs the named benchmark; returns the process exit code. <paramref name="openWindow"/> opens the window, for those that draw.</summary>
    public static int Run(string name, World world, BenchOptions options, OpenBenchWindow openWindow)
    {
        switch (name)
        {
            case "physics":
                PhysicsBench.Run();
                return 0;
            case "render":
                return RenderBenchmark.Run(options, openWindow);
            case "tower":
                return TowerBenchmark.Run(options);
            case TowerBenchmark.SizeName:
                return TowerBenchmark.RunSize(world, options.BenchCount ?? 200, options.Frames ?? 3000);
            case "round":
                return RoundBenchmark.Run(world, options, openWindow);
            case "startup":
                return StartupBenchmark.Run(options);
            case "fuzz":
                // Every file the game reads: the save and its cloud copy, then the kits' files, prefs.json and kits.json.
                int saves = FuzzBench.Run(options.BenchCount ?? 1000, options.Seed ?? 1);
                return Math.Max(saves, FuzzFiles(options));
            case "kill":
                return KillBench.Run(options.BenchCount ?? 300, options.Seed ?? 1);
            case "fuzz-files":
                return FuzzFiles(options);
            case "view":
                return ViewBench.Run(options.BenchCount ?? 300, options.Seed ?? 7, options.Skill ?? 0.95f);
            case "pace":
                Log.WriteToConsole = false;
                return PaceBench.Run(options.BenchCount ?? 12, options.Seed ?? 1, options.Jobs);
            case PaceBench.RoundName:
                return PaceBench.PlayRound(world, options.Skill ?? Marlow.Autoplay.Skill);
            default:
                Console.Error.WriteLine($"zephra: no benchmark named '{name}'; benchmarks: {Names}");
                return 2;
        }
    }

    /// <summary>
    /// <c>zephra --bench fuzz-files N [--seed S]</c>: N damaged data folders, each started headless; every failure is
    /// printed with what reproduces it, then one JSON line. The exit code is 1 when any case failed.
    /// </summary>
    private static int FuzzFiles(BenchOptions options)
    {
        int cases = options.BenchCount ?? 1000;
        int seed = options.Seed ?? 1;
        // Each case keeps its own folder; the thousands of lines they log belong in no player's log file.
        Log.OpenFile(null);
        var report = FileFuzz.Run(cases, seed, TickLoop.Tick, line => Console.Error.WriteLine("fuzz-files: " + line));
        foreach (var f in report.Failures)
            Console.WriteLine($"case {f.Case} (seed {seed}): {f.Target}, {f.Mutator}: {f.Reason}");
        Console.WriteLine(FileFuzz.ToJson(report));
        return report.Failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// This game started again as a child process with <paramref name="args"/>, its output read by the caller: a
    /// benchmark that measures each part in a fresh process (started through <c>dotnet zephra.dll</c>, the child
    /// needs the assembly's path first).
    /// </summary>
    internal static ProcessStartInfo ChildOfThisGame(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zephra.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs this game as a child with <paramref name="args"/> (see <see cref="ChildOfThisGame"/>) and waits for it:
    /// the text after <paramref name="resultMark"/> on the last output line that starts with it, or, when the child
    /// failed or printed no such line, why (its exit code and what it wrote to stderr).
    /// </summary>
    internal static (string? Result, string? Problem) RunChild(string resultMark, params string[] args)
    {
        using var p = Process.Start(ChildOfThisGame(args))!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        string? result = null;
        for (string? line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            if (line.StartsWith(resultMark, StringComparison.Ordinal)) result = line[resultMark.Length..];
        p.WaitForExit();
        if (p.ExitCode == 0 && result != null) return (result, null);
        string why;
        lock (errors) why = errors.ToString().Trim();
        return (null, $"its process ended with code {p.ExitCode}{(result == null ? " and no figures" : "")}{(why.Length > 0 ? ": " + why : "")}");
    }
}
