using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench startup</c>: launches the game as a player would, several times, in the window (needs a display;
/// under Xvfb here) and headless, and prints the median time from launch to the first frame drawn; then one longer
/// run of each with the bot playing, for the peak resident memory. Each launch is a fresh process of this same
/// executable with its own data folder, started with <see cref="ProbeName"/>: it says when its first frame is done
/// and, at its end, its peak resident memory.
/// </summary>
public static class StartupBenchmark
{
    /// <summary>The child's switch: <c>--bench startup-probe</c> with the run's own options.</summary>
    public const string ProbeName = "startup-probe";

    private const int Launches = 10;
    private const int WindowMemoryFrames = 7200; // two minutes at 60 frames a second
    private const int HeadlessMemoryFrames = 30000;
    private const string FirstFrame = "first-frame";
    private const string Peak = "peak-resident-kib ";
    private const string Split = "memory-split-kib ";

    private static bool probing;
    private static bool reported;

    /// <summary>Runs the benchmark; <paramref name="options"/>' --frames sets the window's memory run.</summary>
    public static int Run(BenchOptions options)
    {
        var inv = CultureInfo.InvariantCulture;
        var results = new StringBuilder(Benchmarks.JsonHead("startup"));
        foreach (bool headless in new[] { false, true })
        {
            string kind = headless ? "headless" : "window";
            var firsts = new List<double>();
            for (int i = 0; i < Launches; i++)
            {
                var (ms, _) = Launch(headless, frames: 2, autoplay: false);
                if (ms is double m) firsts.Add(m);
            }
            int frames = headless ? HeadlessMemoryFrames : options.Frames ?? WindowMemoryFrames;
            var (_, peakKib) = Launch(headless, frames, autoplay: true, out var split);
            if (firsts.Count == 0 || peakKib == null)
            {
                Console.Error.WriteLine($"zephra: startup benchmark: the {kind} run did not report (no display?)");
                return 1;
            }
            firsts.Sort();
            double median = firsts[firsts.Count / 2];
            double peakMib = peakKib.Value / 1024.0;
            Console.WriteLine(string.Format(inv, "startup: {0}: launch to first frame median {1:F0} ms (of {2}: {3}); peak resident {4:F1} MiB over {5} frames of autoplay",
                kind, median, firsts.Count, string.Join(", ", firsts.Select(f => f.ToString("F0", inv))), peakMib, frames));
            if (split is [var live, var committed, var anon, var files])
                Console.WriteLine(string.Format(inv, "startup: {0}: at the end, managed heap {1:F1} MiB live of {2:F1} MiB committed; anonymous {3:F1} MiB; mapped files {4:F1} MiB",
                    kind, live / 1024.0, committed / 1024.0, anon / 1024.0, files / 1024.0));
            if (results[^1] != ',') results.Append(',');
            results.Append(string.Format(inv, "\"{0}\":{{\"firstFrameMs\":{1:F0},\"peakResidentMiB\":{2:F1},\"memoryFrames\":{3}}}", kind, median, peakMib, frames));
        }
        Console.WriteLine(results.Append('}').ToString());
        return 0;
    }

    /// <summary>In a probe run: called by the host after each frame; says when the first is done.</summary>
    public static void FrameDone()
    {
        if (!probing || reported) return;
        reported = true;
        Console.Out.WriteLine(FirstFrame);
        Console.Out.Flush();
    }

    /// <summary>Turns this process into a probe (the parent started it with <see cref="ProbeName"/>).</summary>
    public static void BeProbe() => probing = true;

    /// <summary>
    /// In a probe run, at its end: the peak resident memory, from the kernel's count, and where the resident memory
    /// is at the end: the managed heap (live after the last collection, and committed), anonymous memory (the heap,
    /// native allocations, stacks) and mapped files (the executable, libraries), from /proc/self/smaps_rollup.
    /// </summary>
    public static void ReportPeak()
    {
        if (!probing) return;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.Out.WriteLine(Peak + Kib(line));
        long rss = 0, anon = 0;
        if (File.Exists("/proc/self/smaps_rollup"))
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kib(line);
                else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anon = Kib(line);
            }
        var gc = GC.GetGCMemoryInfo();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Split}{(gc.HeapSizeBytes - gc.FragmentedBytes) / 1024} {gc.TotalCommittedBytes / 1024} {anon} {rss - anon}"));
        Console.Out.Flush();
    }

    private static long Kib(string line) => long.Parse(new string(line.Where(char.IsDigit).ToArray()), CultureInfo.InvariantCulture);

    private static (double? FirstFrameMs, long? PeakKib) Launch(bool headless, int frames, bool autoplay) => Launch(headless, frames, autoplay, out _);

    private static (double? FirstFrameMs, long? PeakKib) Launch(bool headless, int frames, bool autoplay, out long[]? split)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zephra-startup-" + Guid.NewGuid().ToString("N"));
        var psi = Benchmarks.ChildOfThisGame("--bench", ProbeName, "--data-dir", dir, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "7");
        if (headless) psi.ArgumentList.Add("--headless");
        if (autoplay) psi.ArgumentList.Add("--autoplay");
        double? first = null;
        long? peak = null;
        split = null;
        var clock = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            for (string? line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                if (line == FirstFrame && first == null) first = clock.Elapsed.TotalMilliseconds;
                else if (line.StartsWith(Peak, StringComparison.Ordinal) && long.TryParse(line.AsSpan(Peak.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib)) peak = kib;
                else if (line.StartsWith(Split, StringComparison.Ordinal))
                    split = line[Split.Length..].Split(' ').Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            }
            p.WaitForExit();
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
        return (first, peak);
    }
}
