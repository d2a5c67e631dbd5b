using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine;

namespace Marlow;

/// <summary>
/// Records every round of the game scene as a <see cref="Replay"/> and writes it to "replays/" in the data folder
/// when the round ends, or when the game closes in the middle of one. The folder keeps the last
/// <see cref="Kept"/> rounds and the best ever; nothing else in it is touched.
/// </summary>
public sealed partial class ReplayRecorder : Component
{
    public const string Folder = "replays";
    public const int Kept = 20;

    // Enough for a long round, taken at its start so that play itself never grows the lists.
    private const int Reserve = 4096;

    /// <summary>A revive event's value: the hearts a video gives back, and those coins give back.</summary>
    public const int VideoRevive = 2, CoinsRevive = 4;

    private Replay? round;
    private int startFrame;
    private int unscored;

    // The score as the last frame left it: the score keeper may be gone before this when the game closes.
    private int score;

    /// <summary>When set, the next round starts from this replay's random state instead of recording its own.</summary>
    public Replay? Playing { get; set; }

    /// <summary>The frame the current round began in, or −1 outside a round.</summary>
    public int RoundStartFrame => round != null ? startFrame : -1;

    /// <summary>The round just ended, as recorded (kept in memory only when it was a replay played again).</summary>
    public Replay? Finished { get; private set; }

    /// <summary>The last replay written by this process (its path), or null.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>The folder replays go to.</summary>
    public static string Directory => Path.Combine(App.DataPath, Folder);

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += OnStateChanged;
        CubeController.Judged += OnJudged;
        AdsManager.AdResult += OnAdResult;
        UIManager.OfferAnswered += OnOfferAnswered;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        CubeController.Judged -= OnJudged;
        AdsManager.AdResult -= OnAdResult;
        UIManager.OfferAnswered -= OnOfferAnswered;
    }

    // The game closing mid-round: what was played so far is kept.
    protected override void OnDestroy() => Finish(ended: false);

    /// <summary>Ends the recording here as the game closing would (a replay of a round cut short, played again to its cut).</summary>
    public void Cut() => Finish(ended: false);

    private int Tick => Time.FrameCount - startFrame;

    private void OnStateChanged(GameState now, GameState old)
    {
        if (GameManager.BeginsRound(now, old)) Begin();
        else if (round == null) return;
        else if (old == GameState.PreGameOver && now == GameState.Playing) round.Events.Add(new ReplayEvent(Tick, ReplayInput.Revived, GameManager.Instance is { LastRevivePaid: true } ? CoinsRevive : VideoRevive));
        else if (now == GameState.GameOver) Finish(ended: true);
    }

    private void Begin()
    {
        var gm = GameManager.Instance;
        if (Playing != null)
        {
            SharedRandom.State = Playing.Seed;
            Time.Resume(Playing.GameTime, Playing.FixedTime);
            if (SceneObject.World is { } w) w.FixedPhase = Playing.FixedPhase;
        }
        SharedRandom.RestartLooks();
        var replay = new Replay
        {
            Build = BuildId,
            Platform = RuntimeInformation.RuntimeIdentifier,
            Seed = SharedRandom.State,
            GameTime = Time.GameTime,
            FixedTime = Time.FixedTime,
            FixedPhase = SceneObject.World?.FixedPhase ?? 0,
            Character = DataManager.Instance?.gameInfo.select ?? 0,
            Lives = PlayerController.life,
            Coins = CoinManager.Instance?.Coins ?? 0,
            RevivePriceStep = UIManager.Instance?.revive_pay ?? 0,
            Restarted = gm?.StartedAtOnce ?? false,
            ReducedMotion = Accessibility.ReducedMotion,
            AdAnswer = Services.Switches.Text("admob", "rewardedFill") ?? "",
            PurchaseAnswer = Services.Switches.Text(Kits.Purchasing.LocalPurchaseService.Kit, "purchase") ?? "",
        };
        if (gm != null) AddTuning(replay.Tuning, gm);
        replay.Events.EnsureCapacity(Reserve);
        replay.Checkpoints.EnsureCapacity(Reserve);
        round = replay;
        startFrame = Time.FrameCount;
        unscored = 0;
        score = ScoreManager.Instance?.Score ?? 0;
    }

    private static void AddTuning(List<(string, float)> tuning, GameManager gm)
    {
        tuning.Add(("minSwaying", gm.MinSwaying));
        tuning.Add(("maxSwaying", gm.MaxSwaying));
        tuning.Add(("increaseSwayingPoint", gm.IncreaseSwayingPoint));
        tuning.Add(("increaseSwayingRatio", gm.IncreaseSwayingRatio));
        tuning.Add(("tiltValue", gm.TiltValue));
        tuning.Add(("deviation", gm.Deviation));
        tuning.Add(("fallBias", gm.FallBias));
        tuning.Add(("scoreUp", gm.ScoreUp));
        tuning.Add(("scoreUpPerfect", gm.ScoreUpPerfect));
        tuning.Add(("earnCoin", gm.EarnCoin));
        tuning.Add(("timeScaleUpCube", gm.TimeScaleUpCube));
        tuning.Add(("craneSwingingRadius", gm.CraneSwingingRadius));
        tuning.Add(("craneSwingingSpeed", gm.CraneSwingingSpeed));
        tuning.Add(("cameraSpeed", gm.CameraSpeed));
    }

    private void OnJudged(CubeController cube, Landing landing)
    {
        if (round == null) return;
        // The score of a landing is known once the frame's scripts have answered it: filled in at LateUpdate.
        round.Checkpoints.Add(new ReplayCheckpoint(Tick, landing, 0, ReplayCheckpoint.PrintOf(SharedRandom.State)));
        unscored++;
    }

    private void OnOfferAnswered(OfferAnswer answer) => round?.Events.Add(new ReplayEvent(Tick, ReplayInput.Offer, (int)answer));

    private void OnAdResult(bool watched, int rewarded)
    {
        round?.Events.Add(new ReplayEvent(Tick, ReplayInput.AdResult, watched ? 1 : 0));
    }

    protected override void Update()
    {
        if (round != null && PlayerInput.Drop && GameManager.Instance?.GameState == GameState.Playing)
            round.Events.Add(new ReplayEvent(Tick, ReplayInput.Drop, 0));
    }

    protected override void LateUpdate()
    {
        if (round == null) return;
        score = ScoreManager.Instance?.Score ?? score;
        if (unscored > 0) FillScores(round);
    }

    private void Finish(bool ended)
    {
        if (round is not { } replay) return;
        round = null;
        score = ScoreManager.Instance?.Score ?? score;
        FillScores(replay);
        replay.FinalScore = score;
        replay.Ticks = Tick;
        replay.Ended = ended;
        // A round played again from a replay is not a new round of the player's: nothing is written.
        if (Playing != null) Finished = replay;
        else LastWritten = Write(replay, Services.Clock.Now);
    }

    private void FillScores(Replay replay)
    {
        var list = replay.Checkpoints;
        for (int i = list.Count - unscored; i < list.Count; i++) list[i] = list[i] with { Score = score };
        unscored = 0;
    }

    /// <summary>Writes <paramref name="replay"/> as "&lt;UTC time&gt;-&lt;score&gt;.zreplay" and prunes the folder; returns its path, or null when it could not be written.</summary>
    public static string? Write(Replay replay, DateTime now)
    {
        try
        {
            var dir = Directory;
            OwnerOnly.CreateFolder(dir);
            var utc = now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : now;
            string path;
            // Two rounds ending in one millisecond (a scripted clock) each keep their own file.
            do
            {
                path = Path.Combine(dir, $"{utc.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}-{replay.FinalScore}{Replay.Extension}");
                utc = utc.AddMilliseconds(1);
            }
            while (File.Exists(path));
            AtomicFile.WriteAllBytes(path, replay.ToBytes());
            Prune(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replay not written: {e.Message}");
            return null;
        }
    }

    [GeneratedRegex(@"^\d{8}T\d{9}Z-(\d{1,9})\.zreplay$")]
    private static partial Regex ReplayName();

    /// <summary>The replays in the folder, newest first, with the score each one's name gives.</summary>
    public static List<(string Path, int Score)> List(string dir)
    {
        var found = new List<(string, int)>();
        if (!System.IO.Directory.Exists(dir)) return found;
        foreach (var file in System.IO.Directory.EnumerateFiles(dir, "*" + Replay.Extension))
        {
            var m = ReplayName().Match(Path.GetFileName(file));
            if (m.Success) found.Add((file, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        }
        found.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b.Item1), Path.GetFileName(a.Item1)));
        return found;
    }

    /// <summary>The replay of the best round kept (the first to reach that score), or null.</summary>
    public static string? Best(string dir)
    {
        (string Path, int Score)? best = null;
        foreach (var r in List(dir))
            if (best == null || r.Score >= best.Value.Score) best = r; // newest first: ties go to the older
        return best?.Path;
    }

    private static void Prune(string dir)
    {
        var all = List(dir);
        var best = Best(dir);
        for (int i = Kept; i < all.Count; i++)
            if (all[i].Path != best) File.Delete(all[i].Path);
    }

    /// <summary>The build a replay names: only a game of the same build plays it again the same way.</summary>
    public static string BuildId =>
        typeof(ReplayRecorder).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute v, ..]
            ? v.InformationalVersion
            : typeof(ReplayRecorder).Assembly.GetName().Version?.ToString() ?? "";
}
