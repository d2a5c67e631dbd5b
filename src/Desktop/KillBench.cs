/*
 * Measures whether the game's files survive being killed at any instant. Run loops over one
 * temporary data folder: StartChild launches this program as a headless autoplay process, the loop
 * kills it after a random wait, then it inspects what is on disk before the next child starts on
 * the same folder. The highest score, the latest date and the list of leftover temporary files
 * carry over from one pass to the next, so each check compares a kill with those before it.
 * Findings collect as text in one list, and that list and the count of uncleaned temporary files
 * decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Marlow;

namespace Zephra.Desktop;

/// <summary>
/// <c>zephra --bench kill N [--seed S]</c>: N times, starts this game headless with the bot playing on one data
/// folder and SIGKILLs it at a random moment (seeded), mid-round, mid-save or mid-cloud-push alike. After each kill
/// every file must still decode, the best score and the save's date must never go back, nothing may have been
/// kept aside as unreadable, and the temporary files a kill left must be gone after the next start.
/// </summary>
public static class KillBench
{
    /// <summary>
    /// Bounds of the wait in milliseconds. Random.Next excludes its upper bound, so the waits run
    /// from 250 to 2499.
    /// </summary>
    private const int MinMs = 250;
    private const int MaxMs = 2500;

    /// <summary>
    /// Returns 0 only if no problem was recorded and no temporary file outlived the following
    /// start, otherwise 1. The same seed repeats the waits and the children's seeds, but not the
    /// exact point each child has reached when it dies.
    /// </summary>
    public static int Run(int kills, int seed)
    {
        Log.OpenFile(null);
        string dir = Path.Combine(Path.GetTempPath(), "zephra-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        string key = GameSettings.SaveKey;
        var problems = new List<string>();
        int lastBest = 0, saves = 0, cloudCopies = 0, tempsLeft = 0, tempsNotCleaned = 0;
        DateTime lastDate = DateTime.MinValue;
        // Temporary files found after the previous kill; the next pass checks whether they have
        // gone.
        string[] leftBefore = Array.Empty<string>();
        var watch = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            // Each child gets its own seed so the rounds differ: with seed 2, kill 5 runs with
            // 2005.
            using (var child = StartChild(dir, seed * 1000 + k))
            {
                Thread.Sleep(rng.Next(MinMs, MaxMs));
                try
                {
                    child.Kill(); // SIGKILL: no handler runs, nothing is flushed
                }
                catch (InvalidOperationException)
                {
                    problems.Add($"kill {k}: the game had already ended (exit {child.ExitCode})");
                }
                // The child must be gone before the files are read, or it could still be changing
                // them, and the next child needs the data folder for itself.
                child.WaitForExit();
            }

            // Program removes stale temporary files at startup, so a file left by kill 4 is looked
            // for here after kill 5 has had its run. This must come before the list is replaced
            // below.
            foreach (var t in leftBefore)
                if (File.Exists(t)) tempsNotCleaned++;
            leftBefore = Directory.GetFiles(dir, ".*.tmp", SearchOption.AllDirectories);
            tempsLeft += leftBefore.Length;

            string save = Path.Combine(dir, SaveFile.FileName);
            // An absent save is not a problem in itself, since a kill can come before the first
            // one is written; only the count of saves shows it.
            if (File.Exists(save))
            {
                saves++;
                var record = Decode(File.ReadAllBytes(save), key, out string? why);
                if (record == null)
                {
                    problems.Add($"kill {k}: the save does not decode ({why})");
                }
                else
                {
                    if (record.score < lastBest) problems.Add($"kill {k}: best went back from {lastBest} to {record.score}");
                    if (record.date < lastDate) problems.Add($"kill {k}: the save's date went back");
                    // Both marks only rise, so a drop is measured against the best ever seen:
                    // after 40, a save of 30 is reported and the mark stays at 40.
                    lastBest = Math.Max(lastBest, record.score);
                    lastDate = record.date > lastDate ? record.date : lastDate;
                }
            }
            string cloud = Path.Combine(dir, "kits", "cloud", SaveFile.FileName);
            if (File.Exists(cloud))
            {
                // The cloud copy only has to decode; its score and date are not compared with the
                // save's.
                cloudCopies++;
                if (Decode(File.ReadAllBytes(cloud), key, out string? why) == null) problems.Add($"kill {k}: the cloud copy does not decode ({why})");
            }
            foreach (var json in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                try
                {
                    // The parsed document is not used. Parsing is the test, as a truncated or
                    // empty file throws JsonException.
                    using var _ = JsonDocument.Parse(File.ReadAllBytes(json));
                }
                catch (JsonException e)
                {
                    problems.Add($"kill {k}: {Path.GetRelativePath(dir, json)} is torn ({e.Message})");
                }
            }
            if (Directory.GetFiles(dir, SaveFile.FileName + ".corrupt-*").Length > 0) problems.Add($"kill {k}: a save was kept aside as unreadable");
            // Tested once per kill, so the last pass may take the list past 21; the summary prints
            // the first 20 but counts them all.
            if (problems.Count > 20) break;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "kill: {0} SIGKILLs at {1}-{2} ms after start (seed {3}) in {4:F0} s; save present after {5}, cloud copy after {6}; best score reached {7}",
            kills, MinMs, MaxMs, seed, watch.Elapsed.TotalSeconds, saves, cloudCopies, lastBest));
        Console.WriteLine($"  temporary files left by kills: {tempsLeft}, still there after the next start: {tempsNotCleaned}");
        foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
        Console.WriteLine(string.Format(inv, "{{\"bench\":\"kill\",\"seed\":{0},\"kills\":{1},\"problems\":{2},\"tempsLeft\":{3},\"tempsNotCleaned\":{4},\"best\":{5}}}",
            seed, kills, problems.Count, tempsLeft, tempsNotCleaned, lastBest));
        // Clearing up is best effort: a folder that cannot be deleted does not change the result.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return problems.Count == 0 && tempsNotCleaned == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts one child on the given folder and returns it running; the caller kills and disposes
    /// it.
    /// </summary>
    private static Process StartChild(string dir, int seed)
    {
        // This same game: its apphost, or the dotnet host with this assembly.
        string host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; an apphost takes the game's switches directly.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(KillBench).Assembly.Location);
        // The huge frame limit still fits an int and replaces the headless default of 600, which
        // could end the child before the kill.
        foreach (var a in new[] { "--headless", "--autoplay", "--frames", "2000000000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and thrown away. If nobody read the redirected pipes they could fill
        // up, and the child would block on a write instead of playing.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Null means the bytes could not be read as a save, and why then holds the reason for the
    /// report.
    /// </summary>
    private static GameInfo? Decode(byte[] content, string key, out string? why) => SaveFile.ReadWhole(content, key, out why);
}
