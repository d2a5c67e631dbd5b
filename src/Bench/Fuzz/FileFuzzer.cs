using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Marlow;
using Kits.Clock;
using Kits.GameService;

namespace Zephra.Bench;

/// <summary>How a file under test is spoiled.</summary>
public enum Mutation
{
    RandomBytes,
    Truncated,
    BitFlips,
    Base64OfGarbage,
    HostileJson,
}

/// <summary>
/// One file the fuzzer spoils: it gives the good content, lays out a start where that file holds the spoiled
/// content (and everything else is good), runs the game's start-up and says what went wrong.
/// </summary>
public interface IFuzzTarget
{
    string Name { get; }

    /// <summary>The good content of the file, for this case (mutations start from it).</summary>
    byte[] Original(FuzzCase c);

    /// <summary>The file's format as text, for hostile contents (wrong types, missing members …) made from it; null if it has none.</summary>
    string? OriginalJson(FuzzCase c);

    /// <summary>Encodes hostile JSON text as the file would hold it (the save's encryption, or as it stands).</summary>
    byte[] EncodeJson(FuzzCase c, string json);

    /// <summary>Whether <paramref name="content"/> is still a good file (a mutation that changed nothing that matters): the case is not counted.</summary>
    bool IsStillGood(FuzzCase c, byte[] content);

    /// <summary>Puts <paramref name="content"/> in place, runs the start-up and returns what is wrong (nothing when all is well).</summary>
    IEnumerable<string> Run(FuzzCase c, byte[] content);
}

/// <summary>What one case has to work with: its own random generator, data folder, clock and game service.</summary>
public sealed class FuzzCase
{
    public FuzzCase(int index, int seed, string dataDir)
    {
        Index = index;
        Random = new Random(seed);
        DataDir = dataDir;
    }

    public int Index { get; }

    public Random Random { get; }

    public string DataDir { get; }

    public ScriptedClock Clock { get; } = new();

    public ScriptedGameService Service { get; } = new() { Delay = 0.02f };

    /// <summary>The log of the case so far.</summary>
    public LogCapture Log { get; internal set; } = null!;

    /// <summary>The world the case runs in.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Steps frames of 1/60 s until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass; false on the limit.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) World.Step(1f / 60f, InputFrame.Idle);
        return done();
    }
}

/// <summary>The figures of a run.</summary>
public sealed class FuzzReport
{
    public int Cases { get; set; }
    public int Skipped { get; set; }
    public int Crashes { get; set; }
    public int Hangs { get; set; }
    public int ErrorLines { get; set; }
    public int Failures { get; set; }
    public double Seconds { get; set; }
    public double SlowestCaseMs { get; set; }
    public Dictionary<string, int> ByTarget { get; } = new();
    public Dictionary<string, int> ByMutation { get; } = new();

    /// <summary>The first problems met, with the case that showed each (seed and index repeat it).</summary>
    public List<string> Problems { get; } = new();

    public bool Clean => Crashes == 0 && Hangs == 0 && ErrorLines == 0 && Failures == 0;
}

/// <summary>
/// Feeds spoiled contents to a list of targets, each case in a fresh data folder and world with scripted kits,
/// and counts crashes, hangs (a case that does not end within its time), error lines and wrong outcomes.
/// Seeded: the same seed and count make the same cases.
/// </summary>
public sealed class FileFuzzer
{
    private const int MaxProblemsKept = 20;
    private static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(30);

    private readonly IReadOnlyList<IFuzzTarget> targets;
    private readonly int seed;

    public FileFuzzer(IReadOnlyList<IFuzzTarget> targets, int seed)
    {
        if (targets.Count == 0) throw new ArgumentException("no targets", nameof(targets));
        this.targets = targets;
        this.seed = seed;
    }

    /// <summary>The targets of the save: the local file and the cloud copy.</summary>
    public static IReadOnlyList<IFuzzTarget> SaveTargets() => new IFuzzTarget[] { new LocalSaveTarget(), new CloudCopyTarget() };

    public FuzzReport Run(int cases)
    {
        var report = new FuzzReport();
        var total = Stopwatch.StartNew();
        string root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "zephra-fuzz-" + Guid.NewGuid().ToString("N"));
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            var picker = new Random(seed);
            for (int i = 0; i < cases; i++)
            {
                var target = targets[i % targets.Count];
                var mutation = (Mutation)picker.Next(Enum.GetValues<Mutation>().Length);
                var c = new FuzzCase(i, picker.Next(), Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                var watch = Stopwatch.StartNew();
                var task = Task.Run(() => RunCase(target, mutation, c));
                if (!task.Wait(CaseTimeout))
                {
                    report.Hangs++;
                    Note(report, $"case {i} ({target.Name}, {mutation}): no end within {CaseTimeout.TotalSeconds} s");
                    break; // the stuck case still holds the world
                }
                report.SlowestCaseMs = Math.Max(report.SlowestCaseMs, watch.Elapsed.TotalMilliseconds);
                var outcome = task.Result;
                if (outcome.Skipped)
                {
                    report.Skipped++;
                    continue;
                }
                report.Cases++;
                Count(report.ByTarget, target.Name);
                Count(report.ByMutation, mutation.ToString());
                if (outcome.Crash != null)
                {
                    report.Crashes++;
                    Note(report, $"case {i} ({target.Name}, {mutation}): crash {outcome.Crash}");
                }
                report.ErrorLines += outcome.Errors.Count;
                foreach (var e in outcome.Errors) Note(report, $"case {i} ({target.Name}, {mutation}): error line \"{e}\"");
                if (outcome.Problems.Count > 0)
                {
                    report.Failures++;
                    foreach (var p in outcome.Problems) Note(report, $"case {i} ({target.Name}, {mutation}): {p}");
                }
            }
        }
        finally
        {
            Log.WriteToConsole = console;
            Reset();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        report.Seconds = total.Elapsed.TotalSeconds;
        return report;
    }

    private sealed record Outcome(bool Skipped, string? Crash, List<string> Errors, List<string> Problems);

    private static Outcome RunCase(IFuzzTarget target, Mutation mutation, FuzzCase c)
    {
        Reset();
        App.Configure(c.DataDir);
        Services.Use(clock: c.Clock, gameService: c.Service);
        c.World = new World();
        using var log = Log.Capture();
        c.Log = log;
        var problems = new List<string>();
        string? crash = null;
        try
        {
            var content = Mutate(target, mutation, c);
            if (target.IsStillGood(c, content)) return new Outcome(true, null, new(), problems);
            problems.AddRange(target.Run(c, content));
        }
        catch (Exception e)
        {
            crash = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            c.World.Dispose();
            try
            {
                Directory.Delete(c.DataDir, true);
            }
            catch (IOException)
            {
            }
        }
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        return new Outcome(false, crash, errors, problems);
    }

    /// <summary>The process-wide state of the game, as a new process finds it.</summary>
    private static void Reset() => ProcessState.Reset();

    private static void Count(Dictionary<string, int> counts, string key) => counts[key] = counts.GetValueOrDefault(key) + 1;

    private static void Note(FuzzReport report, string problem)
    {
        if (report.Problems.Count < MaxProblemsKept) report.Problems.Add(problem);
    }

    /// <summary>The spoiled content for one case.</summary>
    public static byte[] Mutate(IFuzzTarget target, Mutation mutation, FuzzCase c)
    {
        var rng = c.Random;
        byte[] original = target.Original(c);
        switch (mutation)
        {
            case Mutation.RandomBytes:
                {
                    var bytes = new byte[rng.Next(0, 4096)];
                    rng.NextBytes(bytes);
                    return bytes;
                }
            case Mutation.Truncated:
                return original[..rng.Next(0, original.Length)];
            case Mutation.BitFlips:
                {
                    var bytes = (byte[])original.Clone();
                    int flips = 1 + rng.Next(8);
                    for (int i = 0; i < flips; i++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                    return bytes;
                }
            case Mutation.Base64OfGarbage:
                {
                    // Often whole cipher blocks, so decryption itself is tried.
                    var bytes = new byte[rng.Next(2) == 0 ? 16 * rng.Next(0, 80) : rng.Next(0, 1200)];
                    rng.NextBytes(bytes);
                    return Encoding.UTF8.GetBytes(Convert.ToBase64String(bytes));
                }
            default:
                {
                    string? json = target.OriginalJson(c);
                    return json == null ? original : target.EncodeJson(c, HostileJson.Make(json, rng));
                }
        }
    }
}

/// <summary>Hostile JSON made from a good document: wrong types, huge and negative numbers, members missing, nesting, 10 MB.</summary>
public static class HostileJson
{
    private static readonly Func<Random, JsonNode?>[] Values =
    {
        _ => null,
        _ => JsonValue.Create("many"),
        _ => JsonValue.Create(true),
        _ => new JsonArray(1, 2, 3),
        _ => new JsonObject { ["a"] = 1 },
        _ => JsonValue.Create(1e20),
        _ => JsonValue.Create(-1),
        _ => JsonValue.Create(int.MinValue),
        _ => JsonValue.Create(int.MaxValue),
        _ => JsonValue.Create(2147483648L),
        _ => JsonValue.Create(1.5),
        r => JsonValue.Create(r.Next(12, 1000)),
        _ => JsonValue.Create("2024-13-45T99:99:99"),
        _ => JsonValue.Create(new string('\u263A', 300)),
    };

    /// <summary>One to three defects made in <paramref name="json"/> (or a document of another shape altogether).</summary>
    public static string Make(string json, Random rng)
    {
        switch (rng.Next(20))
        {
            case 0: return "";
            case 1: return "[" + json + "]";
            case 2: return new string('[', 2000) + new string(']', 2000);
            case 3: return "{}";
            case 4: return json[..(json.Length / 2)];
        }
        var doc = JsonNode.Parse(json)!.AsObject();
        var names = doc.Select(p => p.Key).ToList();
        int defects = 1 + rng.Next(3);
        for (int d = 0; d < defects; d++)
        {
            string name = names[rng.Next(names.Count)];
            switch (rng.Next(6))
            {
                case 0:
                    doc.Remove(name);
                    break;
                case 1 when doc[name] is JsonArray { Count: > 0 } list:
                    var entry = list[rng.Next(list.Count)] as JsonObject;
                    if (entry != null && entry.Count > 0) entry[entry.First().Key] = Values[rng.Next(Values.Length)](rng);
                    else list.Add((JsonNode)JsonValue.Create("stray"));
                    break;
                case 2 when rng.Next(25) == 0:
                    doc[name] = new string('x', 10 * 1024 * 1024); // a member of 10 MB
                    break;
                default:
                    doc[name] = Values[rng.Next(Values.Length)](rng);
                    break;
            }
        }
        string text = doc.ToJsonString();
        // A member given twice: the writer never does that.
        if (rng.Next(8) == 0) text = text[..^1] + ",\"gold\":1}";
        return text;
    }
}
