using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Kits.GameService;

/// <summary>
/// The desktop's stand-in for the platform game service: a local account for this user on this machine, saved
/// games in a folder standing for the cloud ("kits/cloud/"), and leaderboards and achievements kept in
/// "kits/gameservice.json". Answers come on the main thread after <see cref="DefaultDelay"/> seconds.
/// Switches in kits.json under "gameService": "signIn": "refuse"; "open", "read", "commit", "reportScore",
/// "reportProgress": "fail" (or "timeout" for open and read); "delay": seconds, 0 to <see cref="MaxDelay"/>.
/// Its files may be damaged: a cloud copy's metadata or the state file that cannot be read is kept aside and the
/// service goes on as if it were new; a value of the wrong type or out of range counts as absent, with a warning.
/// </summary>
public sealed class LocalGameService : IGameService
{
    public const string Kit = "gameService";
    public const float DefaultDelay = 0.25f;

    /// <summary>The longest answer delay kits.json may ask for (seconds).</summary>
    public const float MaxDelay = 5f;

    /// <summary>The longest played time a saved game's metadata may claim (about 300 years).</summary>
    private const double MaxPlayedSeconds = 1e10;

    private const string MetaSuffix = ".meta.json";
    private const string ConflictMark = ".conflict-";

    private readonly string cloudDir;
    private readonly string stateFile;
    private readonly Func<string> accountSeed;
    private readonly KitSwitches switches;
    private bool activated;
    private bool debugLog;

    /// <summary>The service of this user on this machine, keeping its state in the switches' data folder.</summary>
    public LocalGameService(KitSwitches switches)
        : this(switches, DefaultAccountSeed)
    {
    }

    /// <summary>A service keeping its state under "kits/" of the switches' data folder; <paramref name="accountSeed"/> names this user and machine.</summary>
    public LocalGameService(KitSwitches switches, Func<string> accountSeed)
    {
        var kitsDir = Path.Combine(switches.DataFolder, "kits");
        cloudDir = Path.Combine(kitsDir, "cloud");
        stateFile = Path.Combine(kitsDir, "gameservice.json");
        this.accountSeed = accountSeed;
        this.switches = switches;
    }

    /// <summary>Draws the service's own leaderboard and achievements views; null until a UI layer sets one.</summary>
    public IGameServiceOverlay? Overlay { get; set; }

    public bool IsAuthenticated { get; private set; }

    public string? PlayerId { get; private set; }

    private float Delay => switches.Number(Kit, "delay", DefaultDelay, 0f, MaxDelay);

    public void Activate(GameServiceConfiguration configuration)
    {
        activated = true;
        debugLog = configuration.DebugLogEnabled;
        Debug($"activated (saved games {(configuration.EnableSavedGames ? "on" : "off")})");
    }

    public void Authenticate(Action<bool> callback)
    {
        if (!activated) Log.Warning("Game service: sign-in before activation.");
        bool refuse = switches.Is(Kit, "signIn", "refuse") || switches.Is(Kit, "signIn", "fail");
        Deliver(() =>
        {
            if (refuse)
            {
                IsAuthenticated = false;
                PlayerId = null;
                Debug("sign-in refused (kits.json)");
                callback(false);
                return;
            }
            PlayerId = MakePlayerId(accountSeed());
            IsAuthenticated = true;
            Debug("signed in");
            callback(true);
        });
    }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        var failure = Failure("open");
        if (failure == null && !IsAuthenticated) failure = SavedGameRequestStatus.AuthenticationError;
        if (failure == null && !IsValidName(filename)) failure = SavedGameRequestStatus.BadInputError;
        if (failure is SavedGameRequestStatus status)
        {
            Deliver(() => callback(status, null));
            return;
        }
        Metadata opened;
        try
        {
            opened = Resolve(filename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Game service: saved game '{filename}' could not be opened: {e.Message}");
            Deliver(() => callback(SavedGameRequestStatus.InternalError, null));
            return;
        }
        Deliver(() => callback(SavedGameRequestStatus.Success, opened));
    }

    public void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> callback)
    {
        var failure = Failure("read") ?? CheckOpen(game);
        if (failure is SavedGameRequestStatus status)
        {
            Deliver(() => callback(status, Array.Empty<byte>()));
            return;
        }
        byte[] data;
        try
        {
            var path = DataFile(game.Filename);
            data = File.Exists(path) ? Engine.DataFile.ReadAllBytes(path) : Array.Empty<byte>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Game service: saved game '{game.Filename}' could not be read: {e.Message}");
            Deliver(() => callback(SavedGameRequestStatus.InternalError, Array.Empty<byte>()));
            return;
        }
        Deliver(() => callback(SavedGameRequestStatus.Success, data));
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        var failure = Failure("commit") ?? CheckOpen(game);
        if (failure is SavedGameRequestStatus status)
        {
            Deliver(() => callback(status, null));
            return;
        }
        var meta = (Metadata)game;
        var played = update.PlayedTime ?? meta.TotalTimePlayed;
        var committed = new Metadata(meta.Filename, false, played, DateTime.UtcNow);
        try
        {
            OwnerOnly.CreateFolder(cloudDir);
            AtomicFile.WriteAllBytes(DataFile(meta.Filename), data);
            WriteMeta(MetaFile(meta.Filename), committed, update.Description);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Game service: saved game '{meta.Filename}' could not be committed: {e.Message}");
            Deliver(() => callback(SavedGameRequestStatus.InternalError, null));
            return;
        }
        meta.IsOpen = false;
        Debug($"committed '{meta.Filename}' ({data.Length} bytes)");
        Deliver(() => callback(SavedGameRequestStatus.Success, committed));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!IsAuthenticated || switches.Is(Kit, "reportScore", "fail"))
        {
            Deliver(() => callback(false));
            return;
        }
        bool ok = UpdateState(state =>
        {
            var boards = Child(state, "leaderboards");
            var board = Child(boards, leaderboardId);
            var mine = board[PlayerId!] as JsonObject;
            if (mine == null || WholeNumber(mine["value"]) is not long best || best < score)
                board[PlayerId!] = new JsonObject { ["value"] = score, ["date"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) };
        });
        // Ids are account values of the publisher: the log says what happened, never which id.
        Debug($"score {score} reported to a leaderboard");
        Deliver(() => callback(ok));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (!IsAuthenticated || switches.Is(Kit, "reportProgress", "fail") || double.IsNaN(progress))
        {
            Deliver(() => callback(false));
            return;
        }
        double clamped = Math.Clamp(progress, 0, 100);
        bool ok = UpdateState(state =>
        {
            var achievements = Child(state, "achievements");
            double old = achievements[achievementId] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : 0;
            // Progress never goes back, as on the real service.
            achievements[achievementId] = Math.Max(old, clamped);
        });
        Debug($"an achievement reported at {clamped.ToString(CultureInfo.InvariantCulture)}%");
        Deliver(() => callback(ok));
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> callback)
    {
        var list = new List<LeaderboardScore>();
        if (ReadState()?.Section("leaderboards")?.Section(leaderboardId) is { } board)
        {
            foreach (var (player, _) in board.Object)
            {
                // An entry that cannot be read is left out; the board shows the others.
                if (board.Section(player) is not { } e || WholeNumber(e.Raw("value")) is not long value) continue;
                list.Add(new LeaderboardScore(player, value, e.Time("date") ?? DateTime.MinValue));
            }
        }
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        Deliver(() => callback(list));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> callback)
    {
        var list = new List<AchievementState>();
        if (ReadState()?.Section("achievements") is { } achievements)
            foreach (var (id, _) in achievements.Object)
            {
                if (achievements.Number(id) is not double p) continue;
                p = Math.Clamp(p, 0, 100);
                list.Add(new AchievementState(id, p, p >= 100));
            }
        Deliver(() => callback(list));
    }

    public void ShowLeaderboardUI()
    {
        if (Overlay == null) Log.Info("Game service: no leaderboard view in this build.");
        else Overlay.ShowLeaderboard(this);
    }

    public void ShowAchievementsUI()
    {
        if (Overlay == null) Log.Info("Game service: no achievements view in this build.");
        else Overlay.ShowAchievements(this);
    }

    /// <summary>A player id in the service's style ("g" and 20 digits), the same for the same seed.</summary>
    public static string MakePlayerId(string seed)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("zephra-local-account|" + seed));
        ulong a = BitConverter.ToUInt64(hash, 0), b = BitConverter.ToUInt64(hash, 8);
        return "g" + (a % 10_000_000_000UL).ToString("D10", CultureInfo.InvariantCulture) + (b % 10_000_000_000UL).ToString("D10", CultureInfo.InvariantCulture);
    }

    /// <summary>Saved game names: letters, digits, '.', '-' and '_', not starting with '.', at most 100 characters.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.' && !name.Contains(ConflictMark, StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    // This user on this machine: the login name and the machine's id (or its host name).
    private static string DefaultAccountSeed()
    {
        string machine = Environment.MachineName;
        try
        {
            if (File.Exists("/etc/machine-id")) machine = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Environment.UserName + "|" + machine;
    }

    private SavedGameRequestStatus? Failure(string call)
    {
        if (switches.Is(Kit, call, "fail")) return SavedGameRequestStatus.InternalError;
        if (switches.Is(Kit, call, "timeout")) return SavedGameRequestStatus.TimeoutError;
        return null;
    }

    private SavedGameRequestStatus? CheckOpen(ISavedGameMetadata game)
    {
        if (!IsAuthenticated) return SavedGameRequestStatus.AuthenticationError;
        if (game is not Metadata { IsOpen: true }) return SavedGameRequestStatus.BadInputError;
        return null;
    }

    /// <summary>Settles conflicting versions (files marked ".conflict-…") by the longest played time, then opens the winner.</summary>
    private Metadata Resolve(string filename)
    {
        var main = LoadMeta(filename, DataFile(filename), MetaFile(filename));
        if (Directory.Exists(cloudDir))
        {
            foreach (var path in Directory.GetFiles(cloudDir, filename + ConflictMark + "*"))
            {
                if (path.EndsWith(MetaSuffix, StringComparison.Ordinal) || Engine.DataFile.IsKeptAside(path)) continue;
                var other = LoadMeta(filename, path, path + MetaSuffix);
                if (other.TotalTimePlayed > main.TotalTimePlayed)
                {
                    File.Move(path, DataFile(filename), overwrite: true);
                    WriteMeta(MetaFile(filename), other, null);
                    main = other;
                    Debug($"conflict on '{filename}' resolved for the version with the longest played time");
                }
                File.Delete(path);
                if (File.Exists(path + MetaSuffix)) File.Delete(path + MetaSuffix);
            }
        }
        return new Metadata(filename, true, main.TotalTimePlayed, main.LastModifiedTimestamp);
    }

    /// <summary>A version's metadata; what is missing or unreadable in it is taken as for a version without any.</summary>
    private static Metadata LoadMeta(string filename, string dataPath, string metaPath)
    {
        var meta = Engine.DataFile.ReadJson(metaPath, keepAside: true);
        var played = TimeSpan.FromSeconds(meta?.Number("playedSeconds", 0, 0, MaxPlayedSeconds) ?? 0);
        var modified = meta?.Time("modified") ?? (File.Exists(dataPath) ? File.GetLastWriteTimeUtc(dataPath) : DateTime.MinValue);
        return new Metadata(filename, false, played, modified);
    }

    private static void WriteMeta(string path, Metadata meta, string? description)
    {
        var node = new JsonObject
        {
            ["playedSeconds"] = meta.TotalTimePlayed.TotalSeconds,
            ["modified"] = meta.LastModifiedTimestamp.ToString("O", CultureInfo.InvariantCulture),
        };
        if (description != null) node["description"] = description;
        AtomicFile.WriteAllText(path, node.ToJsonString());
    }

    private string DataFile(string filename) => Path.Combine(cloudDir, filename);

    private string MetaFile(string filename) => Path.Combine(cloudDir, filename + MetaSuffix);

    private JsonFields? ReadState() => Engine.DataFile.ReadJson(stateFile, keepAside: true);

    /// <summary>A whole number as the state file keeps scores; null for anything else.</summary>
    private static long? WholeNumber(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long n) ? n : null;

    private bool UpdateState(Action<JsonObject> change)
    {
        var state = ReadState()?.Object ?? new JsonObject();
        try
        {
            change(state);
            AtomicFile.WriteAllText(stateFile, state.ToJsonString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Game service state could not be written: {e.Message}");
            return false;
        }
    }

    private static JsonObject Child(JsonObject parent, string name)
    {
        if (parent[name] is JsonObject child) return child;
        child = new JsonObject();
        parent[name] = child;
        return child;
    }

    private void Debug(string text)
    {
        if (debugLog) Log.Info("Game service: " + text);
    }

    private void Deliver(Action answer)
    {
        var world = World.Current;
        if (world == null) answer();
        else world.Dispatcher.After(Delay, answer);
    }

    private sealed class Metadata(string filename, bool isOpen, TimeSpan played, DateTime modified) : ISavedGameMetadata
    {
        public string Filename { get; } = filename;

        public bool IsOpen { get; set; } = isOpen;

        public TimeSpan TotalTimePlayed { get; } = played;

        public DateTime LastModifiedTimestamp { get; } = modified;
    }
}
