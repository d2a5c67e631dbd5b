using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Replays;

/// <summary>
/// Bot rounds played once for all the replay tests of the run, each recorded from a fresh start on its seed and kept
/// as the bytes of its replay file: a test that changes a replay changes a copy of its own (<see cref="BotRound.Copy"/>).
/// A seeded session plays the same rounds every time, so a round recorded here is the round a test would record.
/// </summary>
public sealed class BotRounds
{
    /// <summary>
    /// The session the watch tests use: a first round with perfects, a video revive and a new best, and a second
    /// begun by RETRY. It is always played through that round, so that whichever test asks first, the session is
    /// played once.
    /// </summary>
    public const int WatchedSeed = 11;

    /// <inheritdoc cref="WatchedSeed"/>
    public const float WatchedSkill = 0.6f;

    private readonly Dictionary<(int, float), BotRound> firsts = new();
    private readonly Dictionary<(int, float), BotRound> retried = new();

    /// <summary>The first round of the bot's session on <paramref name="seed"/>, from the lobby to its game over (revives included).</summary>
    public BotRound First(int seed, float skill)
    {
        if (!firsts.ContainsKey((seed, skill))) Play(seed, skill, throughRetry: (seed, skill) == (WatchedSeed, WatchedSkill));
        return firsts[(seed, skill)];
    }

    /// <summary>The first round of the same session that RETRY began, played to its game over.</summary>
    public BotRound FirstRetried(int seed, float skill)
    {
        if (!retried.ContainsKey((seed, skill))) Play(seed, skill, throughRetry: true);
        return retried[(seed, skill)];
    }

    private void Play(int seed, float skill, bool throughRetry)
    {
        using var run = new SceneRun(seed, autoplay: true, skill: skill);
        var dir = Path.Combine(run.H.DataDir, ReplayRecorder.Folder);
        var seen = new HashSet<string>();
        int shown = -1;
        void OnState(GameState now, GameState _)
        {
            if (now == GameState.GameOver) shown = Scores.Score;
        }
        GameManager.GameStateChanged += OnState;
        try
        {
            // Each round's file is written as its game over begins; one step more and it is there.
            BotRound Next()
            {
                shown = -1;
                run.H.StepUntil(() => shown >= 0, 1200);
                run.H.Step();
                var file = Directory.GetFiles(dir).Single(f => seen.Add(f));
                return new BotRound(Path.GetFileName(file), File.ReadAllBytes(file), shown);
            }

            firsts[(seed, skill)] = Next();
            if (!throughRetry) return;
            for (int round = 2; round <= 8; round++)
            {
                var next = Next();
                if (!(next.Replay.Restarted && next.Replay.Ended)) continue;
                retried[(seed, skill)] = next;
                return;
            }
            Assert.Fail($"no round of the session on seed {seed} was begun by RETRY");
        }
        finally
        {
            GameManager.GameStateChanged -= OnState;
        }
    }
}

/// <summary>A recorded round: its file's name and bytes, and the score it showed at its game over.</summary>
public sealed class BotRound(string name, byte[] bytes, int shown)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public int Shown { get; } = shown;

    /// <summary>The replay as read from the file, for tests that only read it.</summary>
    public Replay Replay { get; } = Replay.FromBytes(bytes);

    /// <summary>A replay of its own, for a test to change.</summary>
    public Replay Copy() => Replay.FromBytes(Bytes);
}

/// <summary>The replay test classes, which share <see cref="BotRounds"/>.</summary>
[CollectionDefinition(Name)]
public sealed class BotRoundsCollection : ICollectionFixture<BotRounds>
{
    public const string Name = "bot rounds";
}
