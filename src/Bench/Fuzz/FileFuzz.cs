using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Kits;
using Kits.GameService;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// Damaged copies of the files the game and its local services read, fed to the game one case at a time. Every case
/// is a fresh data folder holding what a played game leaves there, with one file damaged by a seeded mutation, and a
/// headless start-up of the real game scene on it. A case passes when nothing throws, no error line is logged,
/// start-up ends (the screens' end of the sign-in and load) within its own waits, the kits' answer delays and a
/// second, the lobby uncovers within its limit after that, and a round of later use of the services (a score
/// posted and read back, the platform's boards read) logs no error either. Besides damaged bytes, a file's place
/// may be taken by something that is not a file at all: a named pipe, a link to an endless device, a folder.
/// </summary>
public static class FileFuzz
{
    /// <summary>What start-up waits by itself: the service's set-up, the sign-in's wait and the wait before the load.</summary>
    public const float StartupWaits = 0.1f + 1f + 3f;

    /// <summary>The most answers of the platform game service start-up waits for (sign-in, open, read, open to push).</summary>
    public const int StartupAnswers = 4;

    /// <summary>The second every deadline is given on top.</summary>
    public const float Margin = 1f;

    /// <summary>The longest a case may take on the clock on the wall before it counts as hung (seconds).</summary>
    public const double HangSeconds = 10;

    /// <summary>A damage done to a file's bytes; the generator makes it repeat for a seed.</summary>
    public delegate byte[] Mutator(byte[] valid, Random random);

    /// <summary>What can take the place of any file (by its full path) instead of damaged bytes: something that is not a regular file.</summary>
    public static IReadOnlyList<(string Name, Action<string> Place)> Replacements { get; } = NamedPipe.Supported
        ?
        [
            ("a named pipe", NamedPipe.Make),
            ("a link to an endless device", file => File.CreateSymbolicLink(file, "/dev/zero")),
            ("a folder", file => Directory.CreateDirectory(file)),
        ]
        : [("a folder", file => Directory.CreateDirectory(file))];

    /// <summary>
    /// A file the game reads, by its path in the data folder, and the damages tried on it. <paramref name="Expected"/>
    /// starts the error lines the game logs, as it always does, for an answer the damage leads to.
    /// </summary>
    public sealed record Target(string Path, IReadOnlyList<(string Name, Mutator Apply)> Mutators, params string[] Expected);

    /// <summary>A case that did not pass: which one, what was damaged how, and what went wrong.</summary>
    public sealed record Failure(int Case, string Target, string Mutator, string Reason);

    /// <summary>What a run found.</summary>
    public sealed class Report
    {
        public int Cases { get; internal set; }

        public List<Failure> Failures { get; } = new();

        /// <summary>Cases per target file.</summary>
        public SortedDictionary<string, int> PerTarget { get; } = new(StringComparer.Ordinal);

        /// <summary>Warning lines logged in all cases (the damage is meant to be reported, once).</summary>
        public int Warnings { get; internal set; }

        /// <summary>Files kept aside as ".corrupt-TIME" in all cases.</summary>
        public int KeptAside { get; internal set; }

        /// <summary>The latest a case's start-up ended, in game seconds after the scene was made.</summary>
        public float LatestStartup { get; internal set; }

        public double MeanCaseMilliseconds { get; internal set; }

        public double SlowestCaseMilliseconds { get; internal set; }

        public double TotalSeconds { get; internal set; }
    }

    /// <summary>Every file of the data folder the game or a kit reads, but the save file (whose own fuzz is elsewhere).</summary>
    public static IReadOnlyList<Target> Targets => targets ??= MakeTargets();

    private static IReadOnlyList<Target>? targets;

    private static Target[] MakeTargets() =>
    [
        new("prefs.json", JsonDamage),
        new(KitsJson, JsonDamage),
        new("kits/clock.txt", [.. ByteDamage, ("hostile time", HostileTime)]),
        // Accounts the network lost with its file are still on the backend's board: looking up their names and
        // pictures fails, which leaves their rows with placeholders and is a warning, not an error.
        new("kits/social.json", JsonDamage),
        new("kits/gameservice.json", JsonDamage),
        new("kits/cloud/" + SaveFile.FileName + ".meta.json", JsonDamage),
        new(ConflictMeta, JsonDamage),
        new(InboxMessage, JsonDamage),
        new("kits/backend.db", [.. ByteDamage, ("garbled header", GarbleHeader), ("zeroed page", ZeroPage), ("another schema", RenameColumn), ("cut at a page", CutAtPage)]),
    ];

    private const string KitsJson = "kits.json";
    private const string ConflictCopy = "kits/cloud/" + SaveFile.FileName + ".conflict-7";
    private const string ConflictMeta = ConflictCopy + ".meta.json";
    private const string InboxMessage = "kits/inbox/news.json";
    private const string InboxSample = """{"from": "news", "data": {"event": "double-coins"}, "notification": {"title": "Double coins!", "body": "All weekend"}}""";

    // The switches a tester leaves in place: every service answers, quickly.
    private const string KitsSample = """{"gameService": {"delay": 0.05, "open": "ok"}, "social": {"delay": 0.05, "consentName": "Ada", "login": "ok"}, "backend": {"delay": 0.05, "leaderboard": "ok"}, "share": {"sheet": "ok"}}""";

    /// <summary>
    /// Runs <paramref name="cases"/> cases from <paramref name="seed"/>, each on its own folder under the system's
    /// temporary folder (removed afterwards). <paramref name="frameTime"/> is the game time of a frame.
    /// </summary>
    public static Report Run(int cases, int seed = 1, float frameTime = 1f / 60f, Action<string>? progress = null)
    {
        var report = new Report();
        var root = Directory.CreateTempSubdirectory("zephra-fuzz-").FullName;
        var wall = Stopwatch.StartNew();
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        // Nobody is there to type a name: with the services reset, the social network's questions get the
        // headless answers of kits.json.
        ProcessState.Reset();
        try
        {
            var sample = Path.Combine(root, "sample");
            var made = MakeSample(sample, frameTime);
            if (made != null)
            {
                report.Failures.Add(new Failure(-1, "(none)", "(none)", "the undamaged sample does not start cleanly: " + made));
                return report;
            }
            double totalMs = 0;
            for (int i = 0; i < cases; i++)
            {
                var target = Targets[i % Targets.Count];
                var random = new Random(unchecked(seed * 1_000_003 + i));
                int pick = random.Next(target.Mutators.Count + Replacements.Count);
                var folder = Path.Combine(root, "case-" + i.ToString(CultureInfo.InvariantCulture));
                CopyFolder(sample, folder);
                var file = Path.Combine(folder, target.Path);
                string name;
                if (pick < target.Mutators.Count)
                {
                    (name, var apply) = target.Mutators[pick];
                    File.WriteAllBytes(file, apply(File.ReadAllBytes(file), random));
                }
                else
                {
                    (name, var place) = Replacements[pick - target.Mutators.Count];
                    File.Delete(file);
                    place(file);
                }

                var watch = Stopwatch.StartNew();
                var outcome = Guarded(folder, () => RunCase(folder, frameTime, target.Expected));
                double ms = watch.Elapsed.TotalMilliseconds;
                totalMs += ms;
                report.SlowestCaseMilliseconds = Math.Max(report.SlowestCaseMilliseconds, ms);
                string? reason = outcome.Problem ?? (ms > HangSeconds * 1000 ? $"took {ms / 1000:0.0} s on the wall clock" : null);
                if (reason != null) report.Failures.Add(new Failure(i, target.Path, name, reason));
                if (outcome.Hung) break; // the stuck case may still hold the process's state
                report.Cases++;
                report.PerTarget[target.Path] = report.PerTarget.GetValueOrDefault(target.Path) + 1;
                report.Warnings += outcome.Warnings;
                report.KeptAside += Directory.EnumerateFileSystemEntries(folder, "*.corrupt-*", SearchOption.AllDirectories).Count();
                report.LatestStartup = Math.Max(report.LatestStartup, outcome.StartupEnded);
                Directory.Delete(folder, true);
                if (progress != null && (i + 1) % 100 == 0) progress($"{i + 1} cases, {report.Failures.Count} failed");
            }
            report.MeanCaseMilliseconds = report.Cases > 0 ? totalMs / report.Cases : 0;
        }
        finally
        {
            Log.WriteToConsole = console;
            ProcessState.Reset();
            TryDelete(root);
            report.TotalSeconds = wall.Elapsed.TotalSeconds;
        }
        return report;
    }

    /// <summary>
    /// One case with a file of the played folder replaced by <paramref name="content"/> (given by its path in the
    /// data folder): what went wrong (null when nothing did) and every line logged.
    /// </summary>
    public static (string? Problem, IReadOnlyList<LogLine> Lines) RunWith(string path, byte[] content, float frameTime = 1f / 60f) =>
        RunWith(path, file => File.WriteAllBytes(file, content), frameTime);

    /// <summary>
    /// One case with whatever <paramref name="place"/> puts at a path of the played folder (given by its full path,
    /// the file that was there removed first), such as one of the <see cref="Replacements"/>.
    /// </summary>
    public static (string? Problem, IReadOnlyList<LogLine> Lines) RunWith(string path, Action<string> place, float frameTime = 1f / 60f)
    {
        var root = Directory.CreateTempSubdirectory("zephra-fuzz-").FullName;
        ProcessState.Reset();
        try
        {
            var sample = Path.Combine(root, "sample");
            if (MakeSample(sample, frameTime) is { } made) return ("the undamaged sample does not start cleanly: " + made, []);
            var file = Path.Combine(sample, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Delete(file);
            place(file);
            var outcome = Guarded(sample, () => RunCase(sample, frameTime, Targets.FirstOrDefault(t => t.Path == path)?.Expected ?? []));
            return (outcome.Problem, outcome.Lines);
        }
        finally
        {
            ProcessState.Reset();
            TryDelete(root);
        }
    }

    /// <summary>The report as one JSON line.</summary>
    public static string ToJson(Report r)
    {
        var o = new JsonObject
        {
            ["cases"] = r.Cases,
            ["failures"] = r.Failures.Count,
            ["warnings"] = r.Warnings,
            ["keptAside"] = r.KeptAside,
            ["latestStartupSeconds"] = Math.Round(r.LatestStartup, 2),
            ["meanCaseMs"] = Math.Round(r.MeanCaseMilliseconds, 1),
            ["slowestCaseMs"] = Math.Round(r.SlowestCaseMilliseconds, 1),
            ["totalSeconds"] = Math.Round(r.TotalSeconds, 1),
            ["targets"] = new JsonObject(r.PerTarget.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return o.ToJsonString();
    }

    // ---- one case ----

    private sealed record Outcome(string? Problem, IReadOnlyList<LogLine> Lines, float StartupEnded, bool Hung = false)
    {
        public int Warnings => Lines.Count(l => l.Level == LogLevel.Warning);
    }

    // A case that hangs (a reader stuck on a named pipe) fails instead of holding the run for ever: once its time is
    // up, the pipes of its folder are let go of until it ends.
    private static Outcome Guarded(string folder, Func<Outcome> run)
    {
        var task = Task.Run(run);
        if (NamedPipe.Wait(task, TimeSpan.FromSeconds(HangSeconds * 3), () => NamedPipe.Under(folder))) return task.Result;
        var late = task.IsCompletedSuccessfully ? task.Result : new Outcome(null, [], -1);
        return late with { Problem = $"hung: no end within {HangSeconds * 3:0} s on the wall clock, until the named pipes were written to", Hung = true };
    }

    /// <summary>A headless start-up of the game scene on <paramref name="folder"/>, then a little later use of the services.</summary>
    private static Outcome RunCase(string folder, float frameTime, string[] expected, Action? afterLobby = null)
    {
        ProcessState.Reset();
        using var log = Log.Capture();
        string? problem = null;
        float ended = -1;
        try
        {
            App.Configure(folder);
            // The answers start-up waits for come as slowly as kits.json asks, within its range.
            float answer = Services.Switches.Number(LocalGameService.Kit, "delay", LocalGameService.DefaultDelay, 0f, LocalGameService.MaxDelay);
            float startupBy = StartupWaits + StartupAnswers * answer + Margin;
            using var world = new World();
            world.Renderer = new HeadlessRenderer();
            GameHost.RegisterScenes(world);
            world.LoadSceneNow(GameScene.Name);
            var input = new InputFrame();
            bool Uncovered() => UIManager.Instance is { Popup_Loading.ActiveSelf: false, playBtn.ActiveInHierarchy: true };
            while (problem == null && !(ended >= 0 && Uncovered()))
            {
                world.Step(frameTime, input);
                if (ended < 0 && GameManager.isGaming) ended = Time.GameTime;
                if (ended < 0 && Time.GameTime > startupBy)
                    problem = $"start-up had not ended after {startupBy:0.0} s";
                else if (ended >= 0 && Time.GameTime > ended + UIManager.LoadingCoverLimit + Margin)
                    problem = $"the lobby was still covered {UIManager.LoadingCoverLimit + Margin:0} s after start-up";
            }
            if (problem == null)
            {
                (afterLobby ?? UseServices)();
                for (float t = 0; t < Margin; t += frameTime)
                {
                    world.Step(frameTime, input);
                }
            }
        }
        catch (Exception e)
        {
            problem = "threw " + e;
        }
        finally
        {
            ProcessState.Reset(); // closes the backend's database before the folder goes
        }
        var error = log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error && !expected.Any(e => l.Text.StartsWith(e, StringComparison.Ordinal)));
        if (problem == null && error != default) problem = "error line: " + error.Text;
        return new Outcome(problem, log.Lines.ToList(), ended);
    }

    // What a round and the lobby's boards do with the services once start-up is over.
    private static void UseServices()
    {
        var social = FacebookAndPlayFabManager.Instance;
        if (social is { IsLoggedOnPlayFab: true })
        {
            social.UpdateStat(Constants.LeaderboardName, 42, null);
            social.GetLeaderboard(Constants.LeaderboardName, false, 100, _ => { }, 0);
            social.GetLeaderboard(Constants.LeaderboardName, true, 100, _ => { }, 0);
        }
        var service = Services.GameService;
        service.ReportScore(42, "best", _ => { });
        service.ReportProgress("tower", 50, _ => { });
        service.LoadScores("best", _ => { });
        service.LoadAchievements(_ => { });
        foreach (var key in new[] { "MusicPreference", "SoundPreference", "shadow", "rate", "finger", Constants.RememberMe })
            Preferences.GetInt(key, 1, 0, 1);
    }

    // ---- the undamaged folder ----

    // A folder as a played game leaves it: one clean start-up and a score on both boards, the tester's kits.json,
    // and a conflicting version of the cloud copy waiting to be settled. Null when that start-up was clean.
    private static string? MakeSample(string folder, float frameTime)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, KitsJson), KitsSample);
        var outcome = RunCase(folder, frameTime, [], () =>
        {
            UseServices();
            Preferences.SetInt("shadow", 0);
            // One best taken by the backend, a better one still owed to the platform's board.
            var reports = ScoreReporter.Instance?.Reports;
            reports?.Accept(ScoreReports.Backend, Constants.LeaderboardName, 42);
            reports?.Owe(ScoreReports.GameService, GPGSIds.leaderboard_highst, 43);
        });
        if (outcome.Problem != null) return outcome.Problem;
        foreach (var needed in Targets.Select(t => t.Path).Where(p => p is not (ConflictMeta or InboxMessage)))
            if (!File.Exists(Path.Combine(folder, needed))) return $"the game left no {needed}";
        File.Copy(Path.Combine(folder, "kits/cloud", SaveFile.FileName), Path.Combine(folder, ConflictCopy));
        File.WriteAllText(Path.Combine(folder, ConflictMeta), """{"playedSeconds": 0, "modified": "2024-05-17T10:00:00.0000000Z"}""");
        // A push message waiting in the inbox, as a tester drops one before starting the game.
        Directory.CreateDirectory(Path.Combine(folder, "kits/inbox"));
        File.WriteAllText(Path.Combine(folder, InboxMessage), InboxSample);
        // What the game writes as it goes (its log, the cache) is not part of what a case starts from.
        TryDelete(Path.Combine(folder, "cache"));
        return null;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Under the system's temporary folder: left for it to clear.
        }
    }

    // ---- damages ----

    // Values that are valid JSON but not what any file of the game holds, and a few that are not valid JSON at all.
    private static readonly string[] HostileValues =
    [
        "\"x\"", "\"\"", "5", "-1", "0", "1.5", "1e400", "-1e400", "1e40", "-1e40", "2147483648", "-9223372036854775809",
        "123456789012345678901234567890", "true", "false", "null", "[]", "{}", "[1, \"a\", null]", "{\"a\": {\"b\": []}}",
        "\"9999-12-31T23:59:59.9999999Z\"", "\"0001-01-01T00:00:00Z\"", "\"9000-01-01T00:00:00Z\"", "\"2024-02-30T25:61:00Z\"",
        "\"" + new string('A', 20000) + "\"", "\"\\u0000\\u001f\"", "\"\\ud800\"", "\"'; DROP TABLE players;--\"",
        "\"../../../etc/passwd\"", "NaN", "Infinity", "-", "\"unterminated",
    ];

    private static readonly string[] HostileTimes =
    [
        "9999-12-31T23:59:59.9999999Z", "9000-01-01T00:00:00Z", "0001-01-01T00:00:00Z", "2024-02-30T25:61:00Z", "",
        "2038-01-19T03:14:08Z", "1970-01-01T00:00:00Z", "31/12/9999 23:59:59", "9999-12-31T23:59:59.9999999+14:00",
        "-0001-01-01T00:00:00Z", "1e400", "now", "\0",
    ];

    private static readonly (string, Mutator)[] ByteDamage =
    [
        ("cut short", (b, r) => b[..r.Next(b.Length + 1)]),
        ("emptied", (_, _) => []),
        ("bits flipped", FlipBits),
        ("bytes overwritten", OverwriteBytes),
        ("bytes inserted", InsertBytes),
        ("a span removed", RemoveSpan),
        ("a span repeated", RepeatSpan),
        ("random bytes", (_, r) => RandomBytes(r, r.Next(1, 4096))),
        ("not UTF-8", (b, r) => Insert(b, r.Next(b.Length + 1), [0xFF, 0xFE, 0xC3, 0x28, 0x80])),
        ("a byte-order mark", (b, _) => [0xEF, 0xBB, 0xBF, .. b]),
    ];

    private static readonly (string, Mutator)[] JsonDamage =
    [
        .. ByteDamage,
        ("a value of another kind", (b, r) => EditJson(b, r, n => n != null, _ => Pick(r, HostileValues))),
        ("a key twice", (b, r) => EditJson(b, r, IsFilledObject, n => Duplicate((JsonObject)n!, r))),
        ("a key missing", (b, r) => EditJson(b, r, IsFilledObject, n => Without((JsonObject)n!, r))),
        ("the whole in a list", (b, _) => [(byte)'[', .. b, (byte)']']),
        ("nested too deep", (b, r) => EditJson(b, r, _ => true, _ => new string('[', 300) + new string(']', 300))),
    ];

    private static byte[] HostileTime(byte[] valid, Random r)
    {
        // Near the present too: a day and a second ahead, a year ahead, an hour behind.
        var now = DateTime.UtcNow;
        var times = HostileTimes.Concat([now.AddDays(1).AddSeconds(1).ToString("O"), now.AddYears(1).ToString("O"), now.AddHours(-1).ToString("O")]).ToArray();
        return Encoding.UTF8.GetBytes(Pick(r, times));
    }

    private static T Pick<T>(Random r, IReadOnlyList<T> items) => items[r.Next(items.Count)];

    private static byte[] RandomBytes(Random r, int count)
    {
        var bytes = new byte[count];
        r.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Insert(byte[] b, int at, byte[] what) => [.. b.AsSpan(0, at), .. what, .. b.AsSpan(at)];

    private static byte[] FlipBits(byte[] b, Random r)
    {
        if (b.Length == 0) return RandomBytes(r, 8);
        var copy = (byte[])b.Clone();
        for (int i = r.Next(1, 9); i > 0; i--) copy[r.Next(copy.Length)] ^= (byte)(1 << r.Next(8));
        return copy;
    }

    private static byte[] OverwriteBytes(byte[] b, Random r)
    {
        if (b.Length == 0) return RandomBytes(r, 8);
        var copy = (byte[])b.Clone();
        int at = r.Next(copy.Length), count = Math.Min(r.Next(1, 17), copy.Length - at);
        r.NextBytes(copy.AsSpan(at, count));
        return copy;
    }

    private static byte[] InsertBytes(byte[] b, Random r) => Insert(b, r.Next(b.Length + 1), RandomBytes(r, r.Next(1, 17)));

    private static byte[] RemoveSpan(byte[] b, Random r)
    {
        if (b.Length == 0) return b;
        int at = r.Next(b.Length), count = r.Next(1, Math.Min(64, b.Length - at) + 1);
        return [.. b.AsSpan(0, at), .. b.AsSpan(at + count)];
    }

    private static byte[] RepeatSpan(byte[] b, Random r)
    {
        if (b.Length == 0) return b;
        int at = r.Next(b.Length), count = r.Next(1, Math.Min(64, b.Length - at) + 1);
        return Insert(b, at, b[at..(at + count)]);
    }

    // ---- damages of a JSON file's structure ----

    private static bool IsFilledObject(JsonNode? n) => n is JsonObject { Count: > 0 };

    // Picks one node of the document that the edit fits and writes the document with that node replaced by the
    // edit's text; a document that does not parse, or has no such node, is cut short instead.
    private static byte[] EditJson(byte[] valid, Random r, Func<JsonNode?, bool> fits, Func<JsonNode?, string> edit)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(valid);
        }
        catch (JsonException)
        {
            return valid[..r.Next(valid.Length + 1)];
        }
        var nodes = Walk(root).ToList();
        var candidates = Enumerable.Range(0, nodes.Count).Where(i => fits(nodes[i])).ToList();
        if (candidates.Count == 0) return valid[..r.Next(valid.Length + 1)];
        int target = Pick(r, candidates), index = 0;
        var sb = new StringBuilder();
        Write(sb, root, target, ref index, edit);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static IEnumerable<JsonNode?> Walk(JsonNode? node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        foreach (var child in children)
            foreach (var n in Walk(child)) yield return n;
    }

    private static void Write(StringBuilder sb, JsonNode? node, int target, ref int index, Func<JsonNode?, string> edit)
    {
        if (index++ == target)
        {
            sb.Append(edit(node));
            index += Walk(node).Count() - 1; // its own nodes are not written
            return;
        }
        switch (node)
        {
            case JsonObject o:
                sb.Append('{');
                bool first = true;
                foreach (var (key, value) in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append(JsonValue.Create(key).ToJsonString()).Append(':');
                    Write(sb, value, target, ref index, edit);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, a[i], target, ref index, edit);
                }
                sb.Append(']');
                break;
            default:
                sb.Append(node?.ToJsonString() ?? "null");
                break;
        }
    }

    private static string Duplicate(JsonObject o, Random r)
    {
        var (key, value) = o.ElementAt(r.Next(o.Count));
        string again = r.Next(2) == 0 ? value?.ToJsonString() ?? "null" : Pick(r, HostileValues);
        var text = o.ToJsonString();
        return text[..^1] + "," + JsonValue.Create(key).ToJsonString() + ":" + again + "}";
    }

    private static string Without(JsonObject o, Random r)
    {
        var copy = (JsonObject)o.DeepClone();
        copy.Remove(copy.ElementAt(r.Next(copy.Count)).Key);
        return copy.ToJsonString();
    }

    // ---- damages of the backend's database file ----

    private const int SqlitePage = 4096;

    private static byte[] GarbleHeader(byte[] b, Random r)
    {
        var copy = (byte[])b.Clone();
        int header = Math.Min(100, copy.Length);
        for (int i = r.Next(1, 9); i > 0 && header > 0; i--) copy[r.Next(header)] = (byte)r.Next(256);
        return copy;
    }

    private static byte[] ZeroPage(byte[] b, Random r)
    {
        var copy = (byte[])b.Clone();
        int pages = copy.Length / SqlitePage;
        if (pages > 0) Array.Clear(copy, r.Next(pages) * SqlitePage, SqlitePage);
        return copy;
    }

    private static byte[] CutAtPage(byte[] b, Random r) => b[..(r.Next(Math.Max(1, b.Length / SqlitePage)) * SqlitePage)];

    // The same file with one column of the schema under another name: a database of another shape.
    private static byte[] RenameColumn(byte[] b, Random r)
    {
        string[] columns = ["display_name", "country", "last_login", "external_id", "updated_seq", "token_sha256"];
        var copy = (byte[])b.Clone();
        var name = Encoding.ASCII.GetBytes(Pick(r, columns));
        int at = copy.AsSpan().IndexOf(name);
        if (at < 0) return GarbleHeader(b, r);
        copy[at] = (byte)'z';
        return copy;
    }
}
