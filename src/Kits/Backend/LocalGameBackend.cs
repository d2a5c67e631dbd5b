using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Kits.Social;
using Microsoft.Data.Sqlite;

namespace Kits.Backend;

/// <summary>
/// The game backend kept on this machine in one SQLite database ("kits/backend.db" under the data folder), shared by
/// every local account, so a household gets a real leaderboard. Every statement is parameterised. Social logins are
/// accepted only for tokens the social network says it issued and has not revoked; the network also says who is
/// whose friend. Statistics keep each player's highest value. Answers come on the main thread after a short delay.
/// kits.json section "backend": "login", "displayName", "statistics", "leaderboard", "push" (falling back to "call")
/// set to "fail" or "cancel"; "delay" in seconds (default 0.2).
/// </summary>
public sealed class LocalGameBackend : IGameBackend, IDisposable
{
    public const int MinDisplayName = 3;
    public const int MaxDisplayName = 25;

    private const string FacebookLogin = "facebook";
    private const string DeviceLogin = "android_device";

    private readonly SqliteConnection db;
    private readonly ISocialIdentity social;
    private readonly KitSwitches settings;
    private string? sessionPlayerId;
    // Every session a login opened in this process, by ticket: requests that carry one act for its player.
    private readonly Dictionary<string, string> sessions = new(StringComparer.Ordinal);
    private SqliteTransaction? transaction;

    /// <summary>A backend keeping its database in the switches' data folder ("kits/backend.db").</summary>
    public LocalGameBackend(KitSwitches switches, ISocialIdentity social)
    {
        this.social = social;
        settings = switches;
        DatabasePath = Path.Combine(switches.DataFolder, "kits", "backend.db");
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        // No pooling: disposing the kit closes the file, so a test's folder can go and nothing stays locked.
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        db.Open();
        CreateSchema();
    }

    public string DatabasePath { get; }

    public string TitleId { get; set; } = "";

    /// <summary>The player the session acts for, or null before a login.</summary>
    public string? SessionPlayerId => sessionPlayerId;

    /// <summary>Where a logging-in player's country comes from (the locale's region by default).</summary>
    public Func<string> Region { get; set; } = CountryCodes.OfCurrentLocale;

    private float Delay => settings.Seconds("backend", "delay", 0.2f);

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("login", onSuccess, onError, () =>
        {
            if (TitleError(request.TitleId) is { } e) return Fail<LoginResult>(e);
            if (string.IsNullOrEmpty(request.AccessToken)) return Fail<LoginResult>(PlayFabError.InvalidField("AccessToken", "The AccessToken field is required."));
            var userId = social.VerifyToken(request.AccessToken);
            if (userId == null)
                return Fail<LoginResult>(new PlayFabError { Error = PlayFabErrorCode.InvalidFacebookToken, HttpCode = 401, ErrorMessage = "The social network does not accept this access token." });
            return Login(FacebookLogin, userId, request.CreateAccount == true);
        });

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("login", onSuccess, onError, () =>
        {
            if (TitleError(request.TitleId) is { } e) return Fail<LoginResult>(e);
            if (string.IsNullOrWhiteSpace(request.AndroidDeviceId)) return Fail<LoginResult>(PlayFabError.InvalidField("AndroidDeviceId", "The AndroidDeviceId field is required."));
            return Login(DeviceLogin, request.AndroidDeviceId, request.CreateAccount == true);
        });

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("displayName", onSuccess, onError, () =>
        {
            if (Actor(request.AuthenticationContext, out var player) is { } e) return Fail<UpdateUserTitleDisplayNameResult>(e);
            var name = request.DisplayName ?? "";
            if (name.Length is < MinDisplayName or > MaxDisplayName)
                return Fail<UpdateUserTitleDisplayNameResult>(PlayFabError.InvalidField("DisplayName", $"The display name must be {MinDisplayName} to {MaxDisplayName} characters long."));
            var owner = Scalar("SELECT id FROM players WHERE display_name = $name", ("$name", name)) as string;
            if (owner != null && owner != player)
                return Fail<UpdateUserTitleDisplayNameResult>(new PlayFabError { Error = PlayFabErrorCode.NameNotAvailable, ErrorMessage = "Name not available" });
            Execute("UPDATE players SET display_name = $name WHERE id = $id", ("$name", name), ("$id", player));
            return (new UpdateUserTitleDisplayNameResult { DisplayName = name }, null);
        });

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("statistics", onSuccess, onError, () =>
        {
            if (Actor(request.AuthenticationContext, out var player) is { } e) return Fail<UpdatePlayerStatisticsResult>(e);
            if (request.Statistics is not { Count: > 0 } stats)
                return Fail<UpdatePlayerStatisticsResult>(PlayFabError.InvalidField("Statistics", "At least one statistic is required."));
            if (stats.Any(s => string.IsNullOrWhiteSpace(s.StatisticName)))
                return Fail<UpdatePlayerStatisticsResult>(PlayFabError.InvalidField("StatisticName", "Every statistic needs a name."));
            using var tx = Begin();
            foreach (var s in stats)
                Execute("""
                    INSERT INTO statistics (player_id, name, value, updated_seq)
                    VALUES ($id, $name, $value, (SELECT COALESCE(MAX(updated_seq), 0) + 1 FROM statistics))
                    ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_seq = excluded.updated_seq
                    WHERE excluded.value > statistics.value
                    """, ("$id", player), ("$name", s.StatisticName), ("$value", s.Value));
            tx.Commit();
            return (new UpdatePlayerStatisticsResult(), null);
        });

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("leaderboard", onSuccess, onError, () => Board(request.AuthenticationContext, request.StatisticName, request.StartPosition, request.MaxResultsCount, null));

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("leaderboard", onSuccess, onError, () =>
        {
            if (Actor(request.AuthenticationContext, out var player) is { } e) return Fail<GetLeaderboardResult>(e);
            // The player and, when asked, the accounts of the player's social-network friends.
            var friends = new List<string>();
            if (request.IncludeFacebookFriends == true
                && Scalar("SELECT external_id FROM logins WHERE kind = $kind AND player_id = $id", ("$kind", FacebookLogin), ("$id", player)) is string me)
                friends.AddRange(social.FriendsOf(me));
            return Board(request.AuthenticationContext, request.StatisticName, request.StartPosition, request.MaxResultsCount, friends);
        });

    public void AndroidDevicePushNotificationRegistration(AndroidDevicePushNotificationRegistrationRequest request, Action<AndroidDevicePushNotificationRegistrationResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("push", onSuccess, onError, () =>
        {
            if (Actor(request.AuthenticationContext, out var player) is { } e) return Fail<AndroidDevicePushNotificationRegistrationResult>(e);
            if (string.IsNullOrEmpty(request.DeviceToken))
                return Fail<AndroidDevicePushNotificationRegistrationResult>(PlayFabError.InvalidField("DeviceToken", "The DeviceToken field is required."));
            // Only a hash: enough to tell one registration from another, useless to anyone who copies the file.
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(request.DeviceToken)));
            Execute("""
                INSERT INTO push_registrations (player_id, token_sha256, registered_at) VALUES ($id, $hash, $now)
                ON CONFLICT (player_id) DO UPDATE SET token_sha256 = excluded.token_sha256, registered_at = excluded.registered_at
                """, ("$id", player), ("$hash", hash), ("$now", Now()));
            return (new AndroidDevicePushNotificationRegistrationResult(), null);
        });

    public void Dispose() => db.Dispose();

    // ---- calls ----

    private (LoginResult?, PlayFabError?) Login(string kind, string externalId, bool createAccount)
    {
        var country = CountryCodes.FromRegion(Region());
        var now = Now();
        bool created = false;
        using var tx = Begin();
        var playerId = Scalar("SELECT player_id FROM logins WHERE kind = $kind AND external_id = $ext", ("$kind", kind), ("$ext", externalId)) as string;
        DateTime? lastLogin = null;
        if (playerId == null)
        {
            if (!createAccount)
                return Fail<LoginResult>(new PlayFabError { Error = PlayFabErrorCode.AccountNotFound, HttpCode = 404, ErrorMessage = "User not found" });
            playerId = NewPlayerId();
            Execute("INSERT INTO players (id, country, created_at, last_login) VALUES ($id, $country, $now, $now)", ("$id", playerId), ("$country", country), ("$now", now));
            Execute("INSERT INTO logins (kind, external_id, player_id) VALUES ($kind, $ext, $id)", ("$kind", kind), ("$ext", externalId), ("$id", playerId));
            created = true;
        }
        else
        {
            if (Scalar("SELECT last_login FROM players WHERE id = $id", ("$id", playerId)) is string last)
                lastLogin = DateTime.Parse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            Execute("UPDATE players SET country = $country, last_login = $now WHERE id = $id", ("$country", country), ("$now", now), ("$id", playerId));
        }
        tx.Commit();
        sessionPlayerId = playerId;
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        sessions[ticket] = playerId;
        var context = new PlayFabAuthenticationContext { PlayFabId = playerId, ClientSessionTicket = ticket };
        return (new LoginResult { PlayFabId = playerId, NewlyCreated = created, LastLoginTime = lastLogin, AuthenticationContext = context }, null);
    }

    private (GetLeaderboardResult?, PlayFabError?) Board(PlayFabAuthenticationContext? context, string? statistic, int start, int? maxResults, List<string>? friendUserIds)
    {
        if (Actor(context, out var player) is { } e) return Fail<GetLeaderboardResult>(e);
        if (string.IsNullOrWhiteSpace(statistic)) return Fail<GetLeaderboardResult>(PlayFabError.InvalidField("StatisticName", "The StatisticName field is required."));
        if (start < 0) return Fail<GetLeaderboardResult>(PlayFabError.InvalidField("StartPosition", "StartPosition must not be negative."));
        int count = maxResults ?? 10;
        if (count is < 0 or > IGameBackend.MaxLeaderboardPage)
            return Fail<GetLeaderboardResult>(PlayFabError.InvalidField("MaxResultsCount", $"MaxResultsCount must be between 0 and {IGameBackend.MaxLeaderboardPage}."));

        using var cmd = db.CreateCommand();
        var filter = friendUserIds == null ? "" : """
            AND (p.id = $me OR p.id IN (SELECT player_id FROM logins WHERE kind = $kind AND external_id IN (SELECT value FROM json_each($friends))))
            """;
        cmd.CommandText = $"""
            SELECT p.id, p.display_name, p.country, s.value
            FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = $name {filter}
            ORDER BY s.value DESC, s.updated_seq ASC, p.id ASC
            LIMIT $count OFFSET $start
            """;
        cmd.Parameters.AddWithValue("$name", statistic);
        cmd.Parameters.AddWithValue("$count", count);
        cmd.Parameters.AddWithValue("$start", start);
        if (friendUserIds != null)
        {
            cmd.Parameters.AddWithValue("$me", player);
            cmd.Parameters.AddWithValue("$kind", FacebookLogin);
            cmd.Parameters.AddWithValue("$friends", JsonSerializer.Serialize(friendUserIds));
        }
        var rows = new List<PlayerLeaderboardEntry>();
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
            {
                var id = reader.GetString(0);
                var name = reader.IsDBNull(1) ? null : reader.GetString(1);
                rows.Add(new PlayerLeaderboardEntry
                {
                    Position = start + rows.Count,
                    PlayFabId = id,
                    DisplayName = name,
                    StatValue = reader.GetInt32(3),
                    Profile = new PlayerProfileModel { PlayerId = id, DisplayName = name, Locations = [new LocationModel { CountryCode = CountryCodes.FromRegion(reader.GetString(2)) }] },
                });
            }
        return (new GetLeaderboardResult { Leaderboard = rows }, null);
    }

    // ---- plumbing ----

    /// <summary>Runs a call now, against the database, and delivers its answer after the delay; a knob can fail it first.</summary>
    private void Run<T>(string knob, Action<T>? onSuccess, Action<PlayFabError>? onError, Func<(T?, PlayFabError?)> call) where T : class
    {
        var outcome = settings.Outcome("backend", knob);
        if (outcome == KitOutcome.Succeed && knob != "login") outcome = settings.Outcome("backend", "call");
        (T? result, PlayFabError? error) answer;
        if (outcome == KitOutcome.Fail)
            answer = (null, new PlayFabError { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 503, ErrorMessage = "The backend is unavailable (kits.json)." });
        else if (outcome == KitOutcome.Cancel)
            answer = (null, new PlayFabError { Error = PlayFabErrorCode.ConnectionError, HttpCode = 0, ErrorMessage = "The request was cancelled (kits.json)." });
        else
        {
            try
            {
                answer = call();
            }
            catch (SqliteException e)
            {
                Log.Warning($"Backend database failed: {e.Message}");
                answer = (null, new PlayFabError { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 500, ErrorMessage = "The backend's database failed." });
            }
            finally
            {
                transaction = null; // committed, or rolled back by its using when a call returned early
            }
        }
        MainThread.After(Delay, () =>
        {
            if (answer.error != null) onError?.Invoke(answer.error);
            else onSuccess?.Invoke(answer.result!);
        });
    }

    private static (T?, PlayFabError?) Fail<T>(PlayFabError error) where T : class => (null, error);

    private PlayFabError? TitleError(string? requestTitle) =>
        string.IsNullOrEmpty(requestTitle) && string.IsNullOrEmpty(TitleId)
            ? new PlayFabError { Error = PlayFabErrorCode.InvalidTitleId, ErrorMessage = "A title id must be set to call this method." }
            : null;

    /// <summary>The player a request acts for: its session's, or the last login's when it names none.</summary>
    private PlayFabError? Actor(PlayFabAuthenticationContext? context, out string player)
    {
        string? found = context == null
            ? sessionPlayerId
            : sessions.TryGetValue(context.ClientSessionTicket, out var owner) && owner == context.PlayFabId ? owner : null;
        player = found ?? "";
        return found == null
            ? new PlayFabError { Error = PlayFabErrorCode.NotAuthenticated, HttpCode = 401, ErrorMessage = "Must be logged in to call this method." }
            : null;
    }

    private string NewPlayerId()
    {
        string id;
        do id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        while (Scalar("SELECT 1 FROM players WHERE id = $id", ("$id", id)) != null);
        return id;
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private void CreateSchema()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            PRAGMA foreign_keys = ON;
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY,
                display_name TEXT UNIQUE,
                country TEXT NOT NULL,
                created_at TEXT NOT NULL,
                last_login TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS logins (
                kind TEXT NOT NULL,
                external_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                PRIMARY KEY (kind, external_id));
            CREATE TABLE IF NOT EXISTS statistics (
                player_id TEXT NOT NULL REFERENCES players (id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                updated_seq INTEGER NOT NULL,
                PRIMARY KEY (player_id, name));
            CREATE INDEX IF NOT EXISTS statistics_board ON statistics (name, value DESC, updated_seq);
            CREATE TABLE IF NOT EXISTS push_registrations (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                token_sha256 TEXT NOT NULL,
                registered_at TEXT NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Starts a transaction the helpers' commands join; a call that returns early rolls it back.</summary>
    private SqliteTransaction Begin() => transaction = db.BeginTransaction();

    private object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    private void Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}
