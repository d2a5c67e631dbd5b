using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Kits.Social;
using Microsoft.Data.Sqlite;
using Zephra.Contracts;
using LoginResult = Zephra.Contracts.LoginResult;

namespace Kits.Backend;

/// <summary>
/// The game backend kept on this machine in one SQLite database ("kits/backend.db" under the data folder), shared by
/// every local account, so a household gets a real leaderboard. Every statement is parameterised. Social logins are
/// accepted only for tokens the social network says it issued and has not revoked; the network also says who is
/// whose friend. Statistics keep each player's highest value. Answers come on the main thread after a short delay.
/// kits.json section "backend": "login", "displayName", "statistics", "leaderboard", "push" (falling back to "call")
/// set to "fail" or "cancel"; "delay" in seconds (default 0.2, at most 10). A damaged database file is kept aside and
/// a new one made (<see cref="BackendDatabase"/>); a row that cannot be read is left out; while another program holds
/// the file, calls answer at once that the service is unavailable.
/// </summary>
public sealed class LocalGameBackend : IGameBackend, IDisposable
{
    private const string FacebookLogin = BackendSchema.SocialLogin;
    private const string DeviceLogin = BackendSchema.DeviceLogin;

    private readonly BackendDatabase database;
    private readonly ISocialIdentity social;
    private readonly BackendKnobs knobs;
    private string? sessionPlayerId;
    // Every session a login opened in this process, by ticket: requests that carry one act for its player.
    private readonly Dictionary<string, string> sessions = new(StringComparer.Ordinal);
    private SqliteTransaction? transaction;

    /// <summary>A backend keeping its database in the switches' data folder ("kits/backend.db").</summary>
    public LocalGameBackend(KitSwitches switches, ISocialIdentity social)
    {
        this.social = social;
        knobs = new BackendKnobs(switches, 0.2f);
        DatabasePath = Path.Combine(switches.DataFolder, "kits", "backend.db");
        // Opened (checked, made when missing) by the first call, not here: a launch's first frame does not wait for it.
        database = new BackendDatabase(DatabasePath, Schema);
    }

    public string DatabasePath { get; }

    public string TitleId { get; set; } = "";

    /// <summary>The player the session acts for, or null before a login.</summary>
    public string? SessionPlayerId => sessionPlayerId;

    /// <summary>Where a logging-in player's country comes from (the locale's region by default).</summary>
    public Func<string> Region { get; set; } = CountryCodes.OfCurrentLocale;

    // Set for the length of a call, which runs only when the database is open.
    private SqliteConnection Db => database.Connection ?? throw new InvalidOperationException("The backend's database is not open.");

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("login", onSuccess, onError, () =>
        {
            if (TitleError(request.TitleId) is { } e) return Fail<LoginResult>(e);
            if (BackendRules.Required("AccessToken", request.AccessToken) is { } missing) return Fail<LoginResult>(missing);
            var userId = social.VerifyToken(request.AccessToken!);
            if (userId == null) return Fail<LoginResult>(BackendRules.SocialTokenRefused());
            return Login(FacebookLogin, userId, request.CreateAccount == true, request.CountryCode);
        });

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("login", onSuccess, onError, () =>
        {
            if (TitleError(request.TitleId) is { } e) return Fail<LoginResult>(e);
            if (BackendRules.Required("AndroidDeviceId", request.AndroidDeviceId) is { } missing) return Fail<LoginResult>(missing);
            return Login(DeviceLogin, request.AndroidDeviceId!, request.CreateAccount == true, request.CountryCode);
        });

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("displayName", onSuccess, onError, () =>
        {
            if (Actor(request.AuthenticationContext, out var player) is { } e) return Fail<UpdateUserTitleDisplayNameResult>(e);
            if (BackendRules.DisplayNameError(request.DisplayName) is { } bad) return Fail<UpdateUserTitleDisplayNameResult>(bad);
            var name = DisplayNames.Normalize(request.DisplayName);
            if (NameOwner(DisplayNames.Fold(name), player) != null) return Fail<UpdateUserTitleDisplayNameResult>(BackendRules.NameNotAvailable());
            Execute("UPDATE players SET display_name = $name WHERE id = $id", ("$name", name), ("$id", player));
            return (new UpdateUserTitleDisplayNameResult { DisplayName = name }, null);
        });

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError) =>
        Run("statistics", onSuccess, onError, () =>
        {
            if (Actor(request.AuthenticationContext, out var player) is { } e) return Fail<UpdatePlayerStatisticsResult>(e);
            if (BackendRules.StatisticsError(request.Statistics) is { } bad) return Fail<UpdatePlayerStatisticsResult>(bad);
            using var tx = Begin();
            // A best score below zero is no score: it never reaches the board.
            foreach (var s in request.Statistics!.Where(s => s.Value >= 0))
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
            if (BackendRules.Required("DeviceToken", request.DeviceToken) is { } missing) return Fail<AndroidDevicePushNotificationRegistrationResult>(missing);
            // Only a hash: enough to tell one registration from another, useless to anyone who copies the file.
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(request.DeviceToken!)));
            Execute("""
                INSERT INTO push_registrations (player_id, token_sha256, registered_at) VALUES ($id, $hash, $now)
                ON CONFLICT (player_id) DO UPDATE SET token_sha256 = excluded.token_sha256, registered_at = excluded.registered_at
                """, ("$id", player), ("$hash", hash), ("$now", Now()));
            return (new AndroidDevicePushNotificationRegistrationResult(), null);
        });

    public void Dispose() => database.Dispose();

    // ---- calls ----

    private (LoginResult?, PlayFabError?) Login(string kind, string externalId, bool createAccount, string? countryCode)
    {
        var country = CountryCodes.FromRegion(countryCode ?? Region());
        var now = Now();
        bool created = false;
        using var tx = Begin();
        var playerId = ScalarText("SELECT player_id FROM logins WHERE kind = $kind AND external_id = $ext", ("$kind", kind), ("$ext", externalId));
        DateTime? lastLogin = null;
        if (playerId == null)
        {
            if (!createAccount) return Fail<LoginResult>(BackendRules.AccountNotFound());
            playerId = NewPlayerId();
            Execute("INSERT INTO players (id, country, created_at, last_login) VALUES ($id, $country, $now, $now)", ("$id", playerId), ("$country", country), ("$now", now));
            Execute("INSERT INTO logins (kind, external_id, player_id) VALUES ($kind, $ext, $id)", ("$kind", kind), ("$ext", externalId), ("$id", playerId));
            created = true;
        }
        else
        {
            // A stamp that cannot be read is no reason to refuse the login; the call overwrites it.
            if (Scalar("SELECT last_login FROM players WHERE id = $id", ("$id", playerId)) is string last
                && DateTime.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var seen))
                lastLogin = seen;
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
        int count = maxResults ?? BackendRules.DefaultPage;
        if (BackendRules.PageError(statistic, start, count) is { } bad) return Fail<GetLeaderboardResult>(bad);

        using var cmd = Db.CreateCommand();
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
            cmd.Parameters.AddWithValue("$friends", JsonSerializer.Serialize(friendUserIds, BackendJsonContext.Default.ListString));
        }
        var rows = new List<PlayerLeaderboardEntry>();
        int skipped = 0;
        using (var reader = cmd.ExecuteReader())
            for (int rank = start; reader.Read(); rank++)
            {
                // A row left out keeps its rank: the others show where they stand.
                if (ReadEntry(reader, rank) is { } entry) rows.Add(entry);
                else skipped++;
            }
        if (skipped > 0) Log.Warning($"{DataFile.NameOf(DatabasePath)}: {skipped} leaderboard row(s) could not be read and are left out.");
        return (new GetLeaderboardResult { Leaderboard = rows }, null);
    }

    private static PlayerLeaderboardEntry? ReadEntry(SqliteDataReader reader, int position)
    {
        try
        {
            var id = reader.GetString(0);
            var name = reader.IsDBNull(1) ? null : reader.GetString(1);
            var country = reader.IsDBNull(2) ? "" : reader.GetString(2);
            return new PlayerLeaderboardEntry
            {
                Position = position,
                PlayFabId = id,
                DisplayName = name,
                StatValue = reader.GetInt32(3),
                Profile = new PlayerProfileModel { PlayerId = id, DisplayName = name, Locations = [new LocationModel { CountryCode = CountryCodes.FromRegion(country) }] },
            };
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return null;
        }
    }

    // ---- plumbing ----

    /// <summary>Runs a call now, against the database, and delivers its answer after the delay; a knob can fail it first.</summary>
    private void Run<T>(string knob, Action<T>? onSuccess, Action<PlayFabError>? onError, Func<(T?, PlayFabError?)> call) where T : class
    {
        (T? result, PlayFabError? error) answer;
        if (knobs.Forced(knob) is { } forced)
            answer = (null, forced);
        else
        {
            answer = Against(call);
        }
        MainThread.After(knobs.Delay, () =>
        {
            if (answer.error != null) onError?.Invoke(answer.error);
            else onSuccess?.Invoke(answer.result!);
        });
    }

    private static (T?, PlayFabError?) Fail<T>(PlayFabError error) where T : class => (null, error);

    /// <summary>
    /// Runs a call against the database. A file found damaged on the way is kept aside and the call made again on a
    /// new one; a database that cannot be used now answers that the service is unavailable.
    /// </summary>
    private (T?, PlayFabError?) Against<T>(Func<(T?, PlayFabError?)> call) where T : class
    {
        for (int attempt = 0; ; attempt++)
        {
            if (database.Open() == null)
                return Fail<T>(new PlayFabError { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 503, ErrorMessage = $"The backend's database cannot be used now ({database.Unavailable})." });
            try
            {
                return call();
            }
            catch (SqliteException e) when (attempt == 0 && BackendDatabase.IsDamage(e))
            {
                database.Replace(e.Message);
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                Log.Warning($"Backend database failed: {e.Message}");
                return Fail<T>(new PlayFabError { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 500, ErrorMessage = "The backend's database failed." });
            }
            finally
            {
                transaction = null; // committed, or rolled back by its using when a call returned early
            }
        }
    }

    // What a statement or a row of a damaged or hand-edited file can throw.
    private static bool IsUnreadable(Exception e) =>
        e is SqliteException or InvalidCastException or FormatException or OverflowException or InvalidOperationException;

    private PlayFabError? TitleError(string? requestTitle) =>
        string.IsNullOrEmpty(requestTitle) && string.IsNullOrEmpty(TitleId) ? BackendRules.NoTitle() : null;

    /// <summary>The player a request acts for: its session's, or the last login's when it names none.</summary>
    private PlayFabError? Actor(PlayFabAuthenticationContext? context, out string player)
    {
        string? found = context == null
            ? sessionPlayerId
            : sessions.TryGetValue(context.ClientSessionTicket, out var owner) && owner == context.PlayFabId ? owner : null;
        player = found ?? "";
        return found == null ? BackendRules.NotLoggedIn() : null;
    }

    /// <summary>Another player whose name a reader could take for one with this folded key (a household's few names, read whole).</summary>
    private string? NameOwner(string key, string me)
    {
        using var cmd = Command("SELECT id, display_name FROM players WHERE display_name IS NOT NULL AND id <> $me", [("$me", me)]);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            if (DisplayNames.Fold(DisplayNames.Normalize(reader.GetString(1))) == key) return reader.GetString(0);
        return null;
    }

    private string NewPlayerId()
    {
        string id;
        do id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        while (Scalar("SELECT 1 FROM players WHERE id = $id", ("$id", id)) != null);
        return id;
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private const string Schema = "PRAGMA foreign_keys = ON;\n" + BackendSchema.Tables;

    /// <summary>Starts a transaction the helpers' commands join; a call that returns early rolls it back.</summary>
    private SqliteTransaction Begin() => transaction = Db.BeginTransaction();

    /// <summary>A single value as text, whatever type the file holds it as.</summary>
    private string? ScalarText(string sql, params (string Name, object? Value)[] args) =>
        Scalar(sql, args) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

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
        var cmd = Db.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}
