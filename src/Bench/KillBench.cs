using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench kill N [--seed S]</c>: N times, starts this game headless with the bot playing on one data
/// folder and SIGKILLs it at a random moment (seeded), mid-round, mid-save, mid-cloud-push or mid-purchase alike
/// (the test store is told to buy, so the bot buys a coin pack at each visit to the lobby). After each kill every
/// file must still decode, the best score and the save's date must never go back, nothing may have been kept aside
/// as unreadable, and the temporary files a kill left must be gone after the next start. Each coin purchase must be
/// granted exactly once: a run never grants a transaction that the save it started from already held, and a
/// purchase the store counts as done is one whose transaction reached the save.
/// </summary>
public static partial class KillBench
{
    private const int MinMs = 250;
    private const int MaxMs = 2500;

    // A purchase goes from the ask to the store's record of it done in about 15 ms here.
    private const int AimMs = 25;

    public static int Run(int kills, int seed)
    {
        Log.OpenFile(null);
        string dir = Path.Combine(Path.GetTempPath(), "zephra-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The store confirms without anybody there: the bot's purchases go through.
        File.WriteAllText(Path.Combine(dir, "kits.json"), """{ "purchase": { "answer": "buy" } }""");
        var purchases = new PurchaseCheck(dir);
        var rng = new Random(seed);
        string key = GameSettings.SaveKey;
        var problems = new List<string>();
        int lastBest = 0, saves = 0, cloudCopies = 0, tempsLeft = 0, tempsNotCleaned = 0;
        DateTime lastDate = DateTime.MinValue;
        string[] leftBefore = Array.Empty<string>();
        var watch = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            int at = rng.Next(MinMs, MaxMs), after = rng.Next(0, AimMs);
            bool aimed = rng.Next(2) == 0;
            long logStart = LogLength(dir);
            using (var child = StartChild(dir, seed * 1000 + k))
            {
                // Half the kills are aimed at a purchase: a few milliseconds after the bot asks the store for one.
                if (aimed && WaitForPurchase(dir, logStart, MaxMs)) Thread.Sleep(after);
                else if (!aimed) Thread.Sleep(at);
                try
                {
                    child.Kill(); // SIGKILL: no handler runs, nothing is flushed
                }
                catch (InvalidOperationException)
                {
                    problems.Add($"kill {k}: the game had already ended (exit {child.ExitCode})");
                }
                child.WaitForExit();
            }

            foreach (var t in leftBefore)
                if (File.Exists(t)) tempsNotCleaned++;
            leftBefore = Directory.GetFiles(dir, ".*.tmp", SearchOption.AllDirectories);
            tempsLeft += leftBefore.Length;

            string save = Path.Combine(dir, SaveFile.FileName);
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
                    lastBest = Math.Max(lastBest, record.score);
                    lastDate = record.date > lastDate ? record.date : lastDate;
                }
            }
            string cloud = Path.Combine(dir, "kits", "cloud", SaveFile.FileName);
            if (File.Exists(cloud))
            {
                cloudCopies++;
                if (Decode(File.ReadAllBytes(cloud), key, out string? why) == null) problems.Add($"kill {k}: the cloud copy does not decode ({why})");
            }
            foreach (var json in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                try
                {
                    using var _ = JsonDocument.Parse(File.ReadAllBytes(json));
                }
                catch (JsonException e)
                {
                    problems.Add($"kill {k}: {Path.GetRelativePath(dir, json)} is torn ({e.Message})");
                }
            }
            if (Directory.GetFiles(dir, SaveFile.FileName + ".corrupt-*").Length > 0) problems.Add($"kill {k}: a save was kept aside as unreadable");
            purchases.AfterKill(k, problems);
            if (problems.Count > 20) break;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "kill: {0} SIGKILLs at {1}-{2} ms after start (seed {3}) in {4:F0} s; save present after {5}, cloud copy after {6}; best score reached {7}",
            kills, MinMs, MaxMs, seed, watch.Elapsed.TotalSeconds, saves, cloudCopies, lastBest));
        Console.WriteLine($"  temporary files left by kills: {tempsLeft}, still there after the next start: {tempsNotCleaned}");
        Console.WriteLine($"  coin purchases granted: {purchases.Granted}, done in the store: {purchases.Done}; kills with a purchase in flight: {purchases.KillsInFlight}; "
            + $"reported again and completed without a second grant: {purchases.NotGrantedAgain}; still pending at the end: {purchases.Pending}");
        foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
        Console.WriteLine(string.Format(inv, "{{\"bench\":\"kill\",\"seed\":{0},\"kills\":{1},\"problems\":{2},\"tempsLeft\":{3},\"tempsNotCleaned\":{4},\"best\":{5},\"purchases\":{6},\"purchasesInFlight\":{7}}}",
            seed, kills, problems.Count, tempsLeft, tempsNotCleaned, lastBest, purchases.Granted, purchases.KillsInFlight));
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return problems.Count == 0 && tempsNotCleaned == 0 ? 0 : 1;
    }

    private static long LogLength(string dir)
    {
        var log = new FileInfo(Path.Combine(dir, "zephra.log"));
        return log.Exists ? log.Length : 0;
    }

    /// <summary>Waits until the run logs that it asks the store for a purchase, at most <paramref name="limitMs"/>; true when it did.</summary>
    private static bool WaitForPurchase(string dir, long from, int limitMs)
    {
        var watch = Stopwatch.StartNew();
        var log = Path.Combine(dir, "zephra.log");
        var seen = new System.Text.StringBuilder();
        long read = from;
        while (watch.ElapsedMilliseconds < limitMs)
        {
            long length = File.Exists(log) ? new FileInfo(log).Length : 0;
            // The log turning over starts the file again.
            if (length < read) read = 0;
            if (length > read)
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete) { Position = read };
                using var reader = new StreamReader(stream);
                seen.Append(reader.ReadToEnd());
                read = stream.Position;
                if (seen.ToString().Contains("Purchasing product asychronously", StringComparison.Ordinal)) return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    private static Process StartChild(string dir, int seed)
    {
        var psi = Benchmarks.ChildOfThisGame("--headless", "--autoplay", "--frames", "2000000000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static GameInfo? Decode(byte[] content, string key, out string? why) => SaveFile.ReadWhole(content, key, out why);

    /// <summary>
    /// What the runs did with the bot's purchases, read from the files a kill leaves: the save's transactions, the
    /// store's ledger, and the log lines each run added.
    /// </summary>
    private sealed partial class PurchaseCheck(string dir)
    {
        private readonly string key = GameSettings.SaveKey;
        private readonly string log = Path.Combine(dir, "zephra.log");
        private long logRead;
        private HashSet<string> inSave = new(StringComparer.Ordinal);
        private readonly HashSet<string> everSaved = new(StringComparer.Ordinal);

        public int Granted { get; private set; }
        public int Done { get; private set; }
        public int KillsInFlight { get; private set; }
        public int NotGrantedAgain { get; private set; }
        public int Pending { get; private set; }

        [GeneratedRegex(@"Purchase of '[^']*' granted \(transaction ([^)]*)\)\.")]
        private static partial Regex GrantLine();

        [GeneratedRegex(@"Purchase of '[^']*' \(transaction ([^)]*)\) was granted before")]
        private static partial Regex NotAgainLine();

        public void AfterKill(int k, List<string> problems)
        {
            string lines = NewLogText();
            // A record that gave way to the cloud copy is another record: what the file held before does not bind it.
            bool replaced = lines.Contains("gives way to the cloud copy", StringComparison.Ordinal);
            foreach (Match m in GrantLine().Matches(lines))
            {
                Granted++;
                string transaction = m.Groups[1].Value;
                if (!replaced && inSave.Contains(transaction)) problems.Add($"kill {k}: transaction {transaction} granted again although the save held it");
            }
            NotGrantedAgain += NotAgainLine().Matches(lines).Count;

            var save = Path.Combine(dir, SaveFile.FileName);
            var record = File.Exists(save) ? SaveFile.ReadWhole(File.ReadAllBytes(save), key, out _) : null;
            inSave = new HashSet<string>(record?.transactions ?? [], StringComparer.Ordinal);
            everSaved.UnionWith(inSave);

            var ledger = Ledger();
            Done = ledger.Count(e => e.Complete);
            Pending = ledger.Count(e => !e.Complete);
            if (Pending > 0) KillsInFlight++;
            foreach (var (transaction, complete) in ledger)
                if (complete && !everSaved.Contains(transaction)) problems.Add($"kill {k}: the store counts transaction {transaction} done, but its coins never reached the save");
            foreach (var transaction in inSave)
                if (!ledger.Exists(e => e.Transaction == transaction)) problems.Add($"kill {k}: the save holds transaction {transaction}, which the store never made");
        }

        /// <summary>The coin packs' transactions in the store's ledger, and whether each is done.</summary>
        private List<(string Transaction, bool Complete)> Ledger()
        {
            var path = Path.Combine(dir, "kits", "purchases.json");
            var list = new List<(string, bool)>();
            if (!File.Exists(path)) return list;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path))?["transactions"] is not JsonArray entries) return list;
                foreach (var e in entries)
                {
                    if (e?["type"]?.GetValue<string>() != "consumable" || e["id"]?.GetValue<string>() is not { } id) continue;
                    list.Add((id, e["state"]?.GetValue<string>() == "complete"));
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // A torn ledger is named by the check of every JSON file.
            }
            return list;
        }

        /// <summary>What the runs since the last look wrote to the log (across its rotation to zephra.log.1).</summary>
        private string NewLogText()
        {
            if (!File.Exists(log)) return "";
            long length = new FileInfo(log).Length;
            string text = "";
            if (length < logRead)
            {
                var older = log + ".1";
                if (File.Exists(older)) text = ReadFrom(older, logRead);
                logRead = 0;
            }
            text += ReadFrom(log, logRead);
            logRead = length;
            return text;
        }

        private static string ReadFrom(string path, long offset)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (offset >= stream.Length) return "";
            stream.Position = offset;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }
}
