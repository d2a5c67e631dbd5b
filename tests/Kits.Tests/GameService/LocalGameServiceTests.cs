/*
 * Runs the local game service against a temporary folder: sign-in, saved games, conflict copies,
 * scores, achievements and the failures that kits.json can switch on. Answers arrive through
 * callbacks while the world steps, so the helpers go through Await, which steps frames until the
 * callback has run. The constructor activates one service on the folder, and Make builds more on
 * that same folder to stand for a later run or another user. Saved games can be opened only after
 * sign-in, and some tests write files straight into the folder to set up states the service must
 * then cope with.
 */
using System.Text;
using Engine;
using Kits.GameService;

namespace Kits.Tests.GameService;

public sealed class LocalGameServiceTests : IDisposable
{
    private const string Name = "GameDataZephra2.bin";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zephra-kits-tests", Guid.NewGuid().ToString("N"));
    private readonly World world;
    private readonly LocalGameService service;

    public LocalGameServiceTests()
    {
        Log.WriteToConsole = false;
        App.Configure(dir);
        world = new World();
        service = Make("alice|machine-1");
        service.Activate(new GameServiceConfiguration(true, true));
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Instances share nothing in memory, only the folder. The seed decides the player id, so the
    /// same seed means the same player.
    /// </summary>
    private LocalGameService Make(string seed) => new(new KitSwitches(dir), () => seed);

    /// <summary>Calls the service and steps frames until its answer comes; fails if it never does.</summary>
    private T Await<T>(Action<Action<T>> call)
    {
        bool done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        // A callback that ran inside the call itself would fail here, so this also checks that no
        // answer is immediate.
        Assert.False(done, "answers come on a later frame");
        // The limit is 120 frames of 1/60 second, two simulated seconds. A test that sets a longer
        // delay needs its own loop.
        for (int i = 0; i < 120 && !done; i++) world.Step(1f / 60f, InputFrame.Idle);
        Assert.True(done, "no answer");
        return result;
    }

    private void SignIn(LocalGameService s) => Assert.True(Await<bool>(s.Authenticate));

    /// <summary>
    /// Await carries a single value, so the callback's two arguments are packed into a tuple. Game
    /// can be null when the status is not Success.
    /// </summary>
    private (SavedGameRequestStatus Status, ISavedGameMetadata? Game) Open(LocalGameService s, string name = Name) =>
        Await<(SavedGameRequestStatus, ISavedGameMetadata?)>(cb => s.OpenWithAutomaticConflictResolution(name, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, (st, g) => cb((st, g))));

    private (SavedGameRequestStatus Status, byte[] Data) Read(LocalGameService s, ISavedGameMetadata g) =>
        Await<(SavedGameRequestStatus, byte[])>(cb => s.ReadBinaryData(g, (st, d) => cb((st, d))));

    private SavedGameRequestStatus Commit(LocalGameService s, ISavedGameMetadata g, byte[] data) =>
        Await<SavedGameRequestStatus>(cb => s.CommitUpdate(g, SavedGameMetadataUpdate.Empty, data, (st, _) => cb(st)));

    /// <summary>
    /// WriteAllText does not create folders, so this relies on the folder being there once the
    /// constructor has run.
    /// </summary>
    private void Switches(string json) => File.WriteAllText(Path.Combine(dir, "kits.json"), json);

    [Fact]
    public void Sign_in_gives_a_player_id_stable_for_the_user_and_machine()
    {
        Assert.False(service.IsAuthenticated);
        Assert.Null(service.PlayerId);
        SignIn(service);
        var again = Make("alice|machine-1");
        SignIn(again);
        var other = Make("bob|machine-1");
        SignIn(other);

        Assert.Matches("^g[0-9]{20}$", service.PlayerId!);
        Assert.Equal(service.PlayerId, again.PlayerId);
        Assert.NotEqual(service.PlayerId, other.PlayerId);
    }

    [Fact]
    public void A_saved_game_opens_empty_then_keeps_what_was_committed_across_instances()
    {
        SignIn(service);
        var (status, game) = Open(service);
        Assert.Equal(SavedGameRequestStatus.Success, status);
        // Opening a name that was never committed succeeds and reads as zero bytes, so a first run
        // needs no special case.
        Assert.Empty(Read(service, game!).Data);
        Assert.Equal(SavedGameRequestStatus.Success, Commit(service, game!, "cloud bytes"u8.ToArray()));

        // This instance has only the folder in common with the first, so the bytes it reads must
        // have come from disk.
        var later = Make("alice|machine-1");
        SignIn(later);
        var reopened = Open(later).Game!;
        Assert.Equal("cloud bytes", Encoding.UTF8.GetString(Read(later, reopened).Data));
        var handle = Open(later).Game!;
        Assert.Equal(SavedGameRequestStatus.Success, Commit(later, handle, [1]));
        Assert.Equal(SavedGameRequestStatus.BadInputError, Commit(later, handle, [2])); // a commit closes the saved game
    }

    [Fact]
    public void Conflicting_versions_resolve_to_the_longest_played_time()
    {
        SignIn(service);
        var game = Open(service).Game!;
        Commit(service, game, "short play"u8.ToArray());
        var cloud = Path.Combine(dir, "kits", "cloud");
        // The copies are planted by hand. The first claims 3600 seconds in its metadata and the
        // second has no metadata at all, so the first must win over both the second and the
        // committed bytes.
        File.WriteAllText(Path.Combine(cloud, Name + ".conflict-1"), "long play");
        File.WriteAllText(Path.Combine(cloud, Name + ".conflict-1.meta.json"), "{\"playedSeconds\":3600}");
        File.WriteAllText(Path.Combine(cloud, Name + ".conflict-2"), "no play");

        var resolved = Open(service).Game!;
        Assert.Equal(TimeSpan.FromHours(1), resolved.TotalTimePlayed);
        Assert.Equal("long play", Encoding.UTF8.GetString(Read(service, resolved).Data));
        // The pattern matches the metadata files too, so resolving must clear the losers and the
        // winner's conflict files alike.
        Assert.Empty(Directory.GetFiles(cloud, "*.conflict-*"));
    }

    public static TheoryData<string, string, bool> DamagedMetadata()
    {
        var cases = new TheoryData<string, string, bool>();
        // Each of the seven texts runs twice, once as the saved game's own metadata and once as a
        // conflict copy's, which makes 14 cases.
        foreach (bool conflict in new[] { false, true })
        {
            // what the metadata file holds; what its one warning says; whether it is the conflict copy's
            cases.Add("""{"playedSeconds": "x"}""", ": \"playedSeconds\" is not a number", conflict);
            cases.Add("""{"modified": 5}""", ": \"modified\" is not a text", conflict);
            // 1e400 is valid JSON but beyond the largest double, about 1.8e308.
            cases.Add("""{"playedSeconds": 1e400}""", ": \"playedSeconds\" is too large a number", conflict);
            cases.Add("""{"playedSeconds": -60}""", ": \"playedSeconds\" is -60, outside 0 to", conflict);
            cases.Add("""{"playedSeconds": 1, "playedSeconds": 2}""", " is damaged (Duplicate property 'playedSeconds'", conflict);
            // The object is never closed. The expected text stops at the bracket, so the detail
            // after it is left unchecked.
            cases.Add("""{"playedSeconds": 1""", " is damaged (", conflict);
            cases.Add("[3600]", " is damaged (it does not hold one JSON object)", conflict);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(DamagedMetadata))]
    public void Damaged_metadata_costs_one_warning_naming_the_file_and_the_saved_game_still_opens(string meta, string warning, bool conflict)
    {
        SignIn(service);
        Commit(service, Open(service).Game!, "cloud bytes"u8.ToArray());
        var cloud = Path.Combine(dir, "kits", "cloud");
        string metaName = conflict ? Name + ".conflict-1.meta.json" : Name + ".meta.json";
        // A conflict copy needs its data file as well as metadata. Its bytes differ from the
        // committed ones so that the read below shows which version won.
        if (conflict) File.WriteAllText(Path.Combine(cloud, Name + ".conflict-1"), "other bytes");
        File.WriteAllText(Path.Combine(cloud, metaName), meta);

        using var log = Log.Capture();
        var (status, game) = Open(service);
        Assert.Equal(SavedGameRequestStatus.Success, status);
        // Damaged metadata counts as no time played. In the conflict cases the copy therefore
        // gains nothing from it, and the committed bytes stay.
        Assert.Equal(TimeSpan.Zero, game!.TotalTimePlayed);
        Assert.Equal("cloud bytes", Encoding.UTF8.GetString(Read(service, game).Data));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("kits/cloud/" + metaName + warning, line.Text);

        // What was kept aside is never taken for a version of the saved game, and a fault is said once.
        Assert.DoesNotContain(Directory.GetFiles(cloud, Name + ".conflict-*"), f => !f.Contains(".corrupt-"));
        // Clearing the captured lines lets the second open be judged alone: it must succeed
        // without repeating the warning.
        log.Lines.Clear();
        Assert.Equal(SavedGameRequestStatus.Success, Open(service).Status);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("1e40")]
    [InlineData("1e400")]
    [InlineData("-3")]
    [InlineData("\"soon\"")]
    public void Every_answer_delay_kits_json_asks_for_is_kept_within_its_range(string delay)
    {
        // The delay is pasted in as raw JSON, so the last case is a string where a number belongs.
        // 1e40 fits a double but not a float, and 1e400 fits neither.
        Switches("{\"gameService\": {\"delay\": " + delay + "}}");
        bool answered = false;
        service.Authenticate(_ => answered = true);
        // Await would give up after two seconds. This loop allows about 306 frames, just over five
        // seconds, and ends as soon as the answer comes.
        for (int frame = 0; frame <= 5.1f * 60 && !answered; frame++) world.Step(1f / 60f, InputFrame.Idle);
        Assert.True(answered, "the answer never came");
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void Names_that_could_leave_the_cloud_folder_are_refused(string name)
    {
        // Signing in comes first because a signed-out open answers AuthenticationError, which
        // would hide the check on the name.
        SignIn(service);
        Assert.Equal(SavedGameRequestStatus.BadInputError, Open(service, name).Status);
    }

    [Theory]
    [InlineData("{\"gameService\": {\"open\": \"fail\"}}", SavedGameRequestStatus.InternalError, SavedGameRequestStatus.Success)]
    [InlineData("{\"gameService\": {\"open\": \"timeout\"}}", SavedGameRequestStatus.TimeoutError, SavedGameRequestStatus.Success)]
    [InlineData("{\"gameService\": {\"read\": \"fail\"}}", SavedGameRequestStatus.Success, SavedGameRequestStatus.InternalError)]
    public void Kits_json_makes_opening_or_reading_fail(string json, SavedGameRequestStatus open, SavedGameRequestStatus read)
    {
        SignIn(service);
        // The switch is written after sign-in, to a service already running, so it must take
        // effect without building a new one.
        Switches(json);
        var (status, game) = Open(service);
        Assert.Equal(open, status);
        // The third case opens normally and fails only at the read. When the open itself fails
        // there may be no game to read, hence the null check.
        if (game != null) Assert.Equal(read, Read(service, game).Status);
    }

    [Fact]
    public void Kits_json_makes_sign_in_refuse_and_a_signed_out_account_cannot_open()
    {
        Switches("{\"gameService\": {\"signIn\": \"refuse\"}}");
        Assert.False(Await<bool>(service.Authenticate));
        // The refused sign-in leaves the account signed out, and the open reports that instead of
        // returning a game.
        Assert.Equal(SavedGameRequestStatus.AuthenticationError, Open(service).Status);
    }

    [Fact]
    public void Scores_keep_the_best_and_achievement_progress_never_goes_back()
    {
        SignIn(service);
        Assert.True(Await<bool>(cb => service.ReportScore(40, "best", cb)));
        // A lower score is still answered with true. It just does not replace the 40, as the
        // single score loaded below shows.
        Assert.True(Await<bool>(cb => service.ReportScore(25, "best", cb)));
        Assert.True(Await<bool>(cb => service.ReportProgress("tower", 60, cb)));
        Assert.True(Await<bool>(cb => service.ReportProgress("tower", 30, cb)));
        // Progress over 100 is accepted but capped: 150 comes back as 100 and unlocked, while
        // tower stays at 60 after the report of 30.
        Assert.True(Await<bool>(cb => service.ReportProgress("perfect", 150, cb)));

        var scores = Await<IReadOnlyList<LeaderboardScore>>(cb => service.LoadScores("best", cb));
        // Sorting by id fixes the order, so the comparison below does not depend on how the
        // service lists achievements.
        var achievements = Await<IReadOnlyList<AchievementState>>(service.LoadAchievements).OrderBy(a => a.Id).ToList();

        Assert.Equal(40, Assert.Single(scores).Value);
        Assert.Equal([("perfect", 100.0, true), ("tower", 60.0, false)], achievements.Select(a => (a.Id, a.PercentComplete, a.IsUnlocked)));

        Switches("{\"gameService\": {\"reportScore\": \"fail\", \"reportProgress\": \"fail\"}}");
        Assert.False(Await<bool>(cb => service.ReportScore(99, "best", cb)));
        Assert.False(Await<bool>(cb => service.ReportProgress("tower", 99, cb)));
    }

    [Fact]
    public void The_views_go_to_the_overlay_a_ui_layer_sets()
    {
        var overlay = new RecordingOverlay();
        // With no overlay set this call must do nothing and not be replayed later: the list below
        // holds only the two calls made afterwards.
        service.ShowLeaderboardUI();
        service.Overlay = overlay;
        service.ShowLeaderboardUI();
        service.ShowAchievementsUI();
        Assert.Equal(["leaderboard", "achievements"], overlay.Shown);
    }

    /// <summary>
    /// Stands in for a UI layer and records the calls in order, so the test can compare the whole
    /// sequence.
    /// </summary>
    private sealed class RecordingOverlay : IGameServiceOverlay
    {
        public List<string> Shown { get; } = new();

        public void ShowLeaderboard(IGameService s) => Shown.Add("leaderboard");

        public void ShowAchievements(IGameService s) => Shown.Add("achievements");
    }
}
