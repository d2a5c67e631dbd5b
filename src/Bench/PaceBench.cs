using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Marlow;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench pace [N] [--seed S] [--jobs J]</c>: the rhythm of a round as the bot plays it. At each skill
/// (0.2, 0.35, 0.6, 0.8, 0.95), N rounds (default 12) seeded S, S + 1, … (default S = 1): each one a new player's
/// first round of the shipped scene, headless, in a process of its own (<see cref="RoundName"/>) with a fresh data
/// folder, the bot pressing play and taking revives as it does. For each skill it prints the median time from the
/// first drop to the first time all hearts are gone, the median and 90th-percentile round (first drop to game over,
/// revives included) and the median storeys at game over (the round's score), in seconds of game time; then one
/// JSON line. Rounds run J at a time (default: a quarter of the cores, at most 4); each round's figures depend on
/// its seed and skill alone, so J changes only how long the benchmark takes.
/// </summary>
public static class PaceBench
{
    /// <summary>The child's switch: <c>--bench pace-round --skill K --seed S --data-dir D --headless</c>.</summary>
    public const string RoundName = "pace-round";

    public static readonly float[] Skills = { 0.2f, 0.35f, 0.6f, 0.8f, 0.95f };

    /// <summary>Seconds of play after which a round is stopped and counted with this length (it never ended).</summary>
    public const float RoundCap = 2400f;

    /// <summary>Seconds of game time the lobby, the countdown and the bot's pauses before the first drop may take.</summary>
    private const float StartCap = 120f;

    private const string ResultMark = "pace-round ";

    /// <summary>What one round came to: seconds of game time from its first drop.</summary>
    public readonly record struct Round(int Seed, float Skill, float FirstHeartOut, float Length, int Storeys, int Deaths, bool Ended);

    /// <summary>A skill's figures over its rounds.</summary>
    public readonly record struct SkillFigures(float Skill, int Rounds, double FirstHeartOut, double Round, double RoundP90, double Storeys, int Unended);

    public static int Run(int rounds, int seed, int? jobs)
    {
        int parallel = Math.Max(1, jobs ?? Math.Clamp(Environment.ProcessorCount / 4, 1, 4));
        var work = new List<(float Skill, int Seed)>();
        foreach (float skill in Skills)
            for (int i = 0; i < rounds; i++) work.Add((skill, seed + i));

        var results = new Round?[work.Count];
        var problems = new List<string>();
        var watch = Stopwatch.StartNew();
        int next = -1;
        var workers = new Thread[Math.Min(parallel, work.Count)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                for (int i = Interlocked.Increment(ref next); i < work.Count; i = Interlocked.Increment(ref next))
                {
                    var (round, problem) = PlayInChild(work[i].Skill, work[i].Seed);
                    results[i] = round;
                    if (problem != null)
                        lock (problems) problems.Add(string.Format(CultureInfo.InvariantCulture, "skill {0:F2}, seed {1}: {2}", work[i].Skill, work[i].Seed, problem));
                }
            }) { IsBackground = true };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();

        foreach (var p in problems) Console.WriteLine("pace: " + p);
        if (problems.Count > 0) return 1;
        var all = results.Select(r => r!.Value).ToList();
        var figures = Skills.Select(s => Summarise(s, all.Where(r => r.Skill == s).ToList())).ToList();
        Report(figures, all, rounds, seed, watch.Elapsed.TotalSeconds, parallel);
        return 0;
    }

    /// <summary>Medians and the 90th percentile (nearest rank) of one skill's rounds.</summary>
    public static SkillFigures Summarise(float skill, IReadOnlyList<Round> rounds) => new(
        skill,
        rounds.Count,
        Median(rounds.Select(r => (double)r.FirstHeartOut)),
        Median(rounds.Select(r => (double)r.Length)),
        Percentile(rounds.Select(r => (double)r.Length), 0.9),
        Median(rounds.Select(r => (double)r.Storeys)),
        rounds.Count(r => !r.Ended));

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The smallest value with at least <paramref name="share"/> of the values at or below it.</summary>
    public static double Percentile(IEnumerable<double> values, double share)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        int rank = (int)Math.Ceiling(share * v.Length);
        return v[Math.Clamp(rank - 1, 0, v.Length - 1)];
    }

    private static void Report(List<SkillFigures> figures, List<Round> all, int rounds, int seed, double seconds, int parallel)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "pace: {0} rounds at each skill, seeds {1} to {2}, each a new player's first round headless with the bot; {3} at a time, {4:F0} s",
            rounds, seed, seed + rounds - 1, parallel, seconds));
        Console.WriteLine("  skill  first heart-out (median)  round (median)  round (90th pct)  storeys (median)");
        foreach (var f in figures)
            Console.WriteLine(string.Format(inv, "  {0,5:F2}  {1,22:F1} s  {2,12:F1} s  {3,14:F1} s  {4,16:F1}{5}",
                f.Skill, f.FirstHeartOut, f.Round, f.RoundP90, f.Storeys, f.Unended > 0 ? $"  ({f.Unended} stopped at {RoundCap:F0} s, never ended)" : ""));
        foreach (float skill in Skills)
        {
            var line = new StringBuilder(string.Format(inv, "  {0:F2} by seed (heart-out/round s, storeys):", skill));
            foreach (var r in all.Where(r => r.Skill == skill))
                line.Append(string.Format(inv, " {0}: {1:F0}/{2:F0}, {3}", r.Seed, r.FirstHeartOut, r.Length, r.Storeys));
            Console.WriteLine(line.ToString());
        }
        Console.WriteLine(ToJson(figures, seed));
    }

    public static string ToJson(IReadOnlyList<SkillFigures> figures, int seed)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder(Benchmarks.JsonHead("pace") + "\"skills\":[");
        for (int i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (i > 0) json.Append(',');
            json.Append(string.Format(inv, "{{\"skill\":{0},\"rounds\":{1},\"firstHeartOut\":{2:F1},\"round\":{3:F1},\"roundP90\":{4:F1},\"storeys\":{5:F1}}}",
                f.Skill, f.Rounds, f.FirstHeartOut, f.Round, f.RoundP90, f.Storeys));
        }
        json.Append(string.Format(inv, "],\"seed\":{0}}}", seed));
        return json.ToString();
    }

    /// <summary>Plays one round in a fresh process of this executable; the round, or what went wrong.</summary>
    private static (Round? Round, string? Problem) PlayInChild(float skill, int seed)
    {
        var inv = CultureInfo.InvariantCulture;
        string dir = Path.Combine(Path.GetTempPath(), "zephra-pace-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (json, problem) = Benchmarks.RunChild(ResultMark, "--bench", RoundName, "--headless", "--data-dir", dir, "--seed", seed.ToString(inv), "--skill", skill.ToString("R", inv));
            if (json == null) return (null, "the round: " + problem);
            return Parse(json, seed, skill) is { } round ? (round, null) : (null, "the round's figures could not be read: " + json);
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
    }

    private static Round? Parse(string json, int seed, float skill)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new Round(seed, skill, r.GetProperty("firstHeartOut").GetSingle(), r.GetProperty("round").GetSingle(),
                r.GetProperty("storeys").GetInt32(), r.GetProperty("deaths").GetInt32(), r.GetProperty("ended").GetBoolean());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// In the child: plays the shipped scene with the bot from launch to its first game over (or
    /// <see cref="RoundCap"/> seconds of play) and prints the round's figures on one line.
    /// </summary>
    public static int PlayRound(World world, float skill)
    {
        Log.WriteToConsole = false;
        GameHost.EnableAutoplay(skill);
        var watch = new RoundWatch();
        world.Renderer = new HeadlessRenderer();
        world.LoadSceneNow(GameScene.Name);
        var input = new InputFrame();
        int cap = (int)((StartCap + RoundCap) / TickLoop.Tick);
        for (int frame = 0; frame < cap && !watch.Over; frame++)
        {
            world.Step(TickLoop.Tick, input);
            watch.AfterFrame();
            if (watch.FirstDrop == null && Time.GameTime > StartCap) break;
            if (watch.FirstDrop is float first && Time.GameTime - first >= RoundCap) break;
        }
        watch.Dispose();
        if (watch.FirstDrop is not float start)
        {
            Console.Error.WriteLine("zephra: the bot never dropped a block");
            return 1;
        }
        float now = watch.EndedAt ?? Time.GameTime;
        float heartOut = watch.FirstDeath ?? now;
        int storeys = ScoreManager.Instance?.Score ?? 0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(ResultMark + string.Format(inv, "{{\"firstHeartOut\":{0:F3},\"round\":{1:F3},\"storeys\":{2},\"deaths\":{3},\"ended\":{4}}}",
            heartOut - start, now - start, storeys, watch.Deaths, watch.Over ? "true" : "false"));
        return 0;
    }

    /// <summary>The moments of one round, from the game's own events.</summary>
    private sealed class RoundWatch : IDisposable
    {
        private bool started;

        public RoundWatch()
        {
            GameManager.GameStateChanged += OnState;
            PlayerController.PlayerDied += OnDied;
        }

        public float? FirstDrop { get; private set; }

        public float? FirstDeath { get; private set; }

        public float? EndedAt { get; private set; }

        public int Deaths { get; private set; }

        public bool Over => EndedAt != null;

        /// <summary>The first drop is the frame in which the round's base block left the hook.</summary>
        public void AfterFrame()
        {
            if (started && FirstDrop == null && !PlayerController.CanDrop && GameManager.Instance?.GameState == GameState.Playing)
                FirstDrop = Time.GameTime;
        }

        private void OnState(GameState state, GameState old)
        {
            if (state == GameState.Playing && old == GameState.Prepare) started = true;
            if (state == GameState.GameOver && started && EndedAt == null) EndedAt = Time.GameTime;
        }

        private void OnDied()
        {
            if (FirstDrop == null) return;
            Deaths++;
            FirstDeath ??= Time.GameTime;
        }

        public void Dispose()
        {
            GameManager.GameStateChanged -= OnState;
            PlayerController.PlayerDied -= OnDied;
        }
    }
}
