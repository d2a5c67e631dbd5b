/*
 * Runs logins, sessions, player profiles, friend lists and a small social network on SQL tables,
 * and holds the clock, check and number-reading helpers that the board, daily and replay code also
 * uses. A public call checks its arguments first, throwing ApiException on a bad one, and then
 * does its SQL in one db.Read or db.InTransaction. Device and social logins meet in Login, which
 * finds or makes the player and issues a session ticket; Authenticate later turns that ticket back
 * into the player id that the other calls take. A social login needs a token from SocialAccount
 * first. Tickets and tokens leave in plain form once, when issued, and are matched by hash from
 * then on.
 */
using System.Data.Common;
using System.Globalization;
using Zephra.Contracts;

namespace Zephra.Server.Storage;

/// <summary>
/// Every call the server answers, against the shared database. Holds no state of its own between calls, so any
/// number of instances can serve one board. Credentials (device ids, tickets, tokens) are looked up by their hashes.
/// </summary>
public sealed partial class Store(Database db, ServerOptions options, TimeProvider clock)
{
    private const string SocialNameless = "A name is needed the first time this device logs in.";

    /// <summary>Longest name on the server's social network, in characters as a reader counts them.</summary>
    private const int MaxSocialName = 40;

    /// <summary>
    /// Read from the injected clock, so ticket expiry, leases and daily boards agree on the time.
    /// Each use reads the clock anew, so a method that needs one instant throughout must keep it in
    /// a local.
    /// </summary>
    private DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>
    /// The round-trip form in UTC has a fixed width and ends in Z, so these strings sort in time
    /// order, which the ORDER BY in Friends relies on, and Login can parse them back exactly.
    /// Expiry times are stored differently, as Unix milliseconds.
    /// </summary>
    private string NowText => Now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    // ---- logins and sessions ----

    public Task<ServerLoginResult> DeviceLogin(LoginWithAndroidDeviceIDRequest request, CancellationToken ct)
    {
        CheckTitle(request.TitleId);
        // Must come before the hash below, which takes the id as not null. A CreateAccount left
        // out of the request counts as false.
        Check(BackendRules.Required("AndroidDeviceId", request.AndroidDeviceId));
        // A device id opens its account, so the table keeps only its hash.
        return Login(BackendSchema.DeviceLogin, Secrets.Hash(request.AndroidDeviceId!), request.CreateAccount == true, request.CountryCode, ct);
    }

    /// <summary>
    /// Trades a live social token for a game session. The token only leads to the user id, and that
    /// id is what the login is stored under, so a later token of the same user opens the same
    /// player.
    /// </summary>
    public async Task<ServerLoginResult> SocialLogin(LoginWithFacebookRequest request, CancellationToken ct)
    {
        CheckTitle(request.TitleId);
        Check(BackendRules.Required("AccessToken", request.AccessToken));
        // The expiry test is part of the query, so an unknown token and an expired one both give
        // null here and get the same refusal. A token whose expiry equals the current millisecond
        // is already refused.
        var userId = await db.Read(async s => await s.Scalar(
            "SELECT user_id FROM social_tokens WHERE token_sha256 = @h AND expires_at > @now",
            ("@h", Secrets.Hash(request.AccessToken!)), ("@now", Now.ToUnixTimeMilliseconds())) as string, ct)
            ?? throw new ApiException(BackendRules.SocialTokenRefused());
        return await Login(BackendSchema.SocialLogin, userId, request.CreateAccount == true, request.CountryCode, ct);
    }

    /// <summary>
    /// The pair of kind and external id names the account, so equal ids of two kinds stay separate
    /// logins. Lookup, creation and the new session share one transaction.
    /// </summary>
    private Task<ServerLoginResult> Login(string kind, string externalId, bool createAccount, string? countryCode, CancellationToken ct) =>
        db.InTransaction(async s =>
        {
            // Worked out anew at each login and written to existing players too, so a player's
            // country follows their latest login.
            var country = CountryCodes.FromRegion(countryCode);
            var found = await s.Rows("""
                SELECT p.id, p.last_login, p.friend_code FROM logins l JOIN players p ON p.id = l.player_id
                WHERE l.kind = @kind AND l.external_id = @ext
                """, r => (Id: r.GetString(0), Last: r.GetString(1), Code: r.IsDBNull(2) ? null : r.GetString(2)), ("@kind", kind), ("@ext", externalId));
            string playerId, friendCode;
            DateTime? lastLogin = null;
            bool created = found.Count == 0;
            if (created)
            {
                // Refused before anything is written, so a client can try a login first and ask
                // for creation only after this error.
                if (!createAccount) throw new ApiException(BackendRules.AccountNotFound());
                playerId = Secrets.NewPlayerId();
                friendCode = await UnusedFriendCode(s);
                await s.Execute("INSERT INTO players (id, country, created_at, last_login, friend_code) VALUES (@id, @country, @now, @now, @code)",
                    ("@id", playerId), ("@country", country), ("@now", NowText), ("@code", friendCode));
                // The lookup above joins logins to players, so the next login finds this account
                // only when both rows exist.
                await s.Execute("INSERT INTO logins (kind, external_id, player_id) VALUES (@kind, @ext, @id)", ("@kind", kind), ("@ext", externalId), ("@id", playerId));
            }
            else
            {
                playerId = found[0].Id;
                // This is the login before the current one, read before the UPDATE below
                // overwrites it. RoundtripKind keeps the stored Z as UTC; without it the time
                // would be converted to the server's local zone.
                lastLogin = DateTime.Parse(found[0].Last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                // A player row may have no friend code yet; it gets one here and the UPDATE stores
                // it. Otherwise the same code is written back unchanged.
                friendCode = found[0].Code ?? await UnusedFriendCode(s);
                await s.Execute("UPDATE players SET country = @country, last_login = @now, friend_code = @code WHERE id = @id",
                    ("@country", country), ("@now", NowText), ("@code", friendCode), ("@id", playerId));
            }
            var ticket = Secrets.NewToken();
            var expires = Now.AddHours(options.TicketHours);
            // Clears this player's dead sessions, so they take no place under the cap below. The
            // <= matches Authenticate, which also treats a ticket as expired at its exact expiry
            // millisecond.
            await s.Execute("DELETE FROM sessions WHERE player_id = @id AND expires_at <= @now", ("@id", playerId), ("@now", Now.ToUnixTimeMilliseconds()));
            await s.Execute("INSERT INTO sessions (ticket_sha256, player_id, expires_at) VALUES (@h, @id, @exp)",
                ("@h", Secrets.Hash(ticket)), ("@id", playerId), ("@exp", expires.ToUnixTimeMilliseconds()));
            // A player holds a few live sessions (a phone, a tablet…); past that, each login ends the oldest, never its own.
            await s.Execute("""
                DELETE FROM sessions WHERE player_id = @id AND ticket_sha256 <> @h AND ticket_sha256 NOT IN (
                    SELECT ticket_sha256 FROM sessions WHERE player_id = @id AND ticket_sha256 <> @h ORDER BY expires_at DESC, ticket_sha256 LIMIT @others)
                """, ("@id", playerId), ("@h", Secrets.Hash(ticket)), ("@others", Math.Max(1, options.MaxSessionsPerPlayer) - 1));
            return new ServerLoginResult
            {
                PlayFabId = playerId,
                NewlyCreated = created,
                LastLoginTime = lastLogin,
                SessionTicket = ticket,
                TicketExpiresAt = expires.UtcDateTime,
                FriendCode = FriendCodes.Format(friendCode),
            };
        }, ct);

    /// <summary>The player a session ticket belongs to; refuses a missing, unknown, revoked or expired ticket.</summary>
    public async Task<string> Authenticate(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket)) throw new ApiException(BackendRules.NotLoggedIn());
        // The expiry is fetched rather than tested in the query, so that an unknown ticket and an
        // expired one can get different errors.
        var rows = await db.Read(s => s.Rows("SELECT player_id, expires_at FROM sessions WHERE ticket_sha256 = @h",
            r => (Player: r.GetString(0), Expires: Convert.ToInt64(r.GetValue(1))), ("@h", Secrets.Hash(ticket))), ct);
        // Logout, the session cap and the clean-up in Login delete rows, so a ticket ended in one
        // of those ways lands here. The expired error below needs a row that is still stored.
        if (rows.Count == 0) throw new ApiException(BackendRules.TicketInvalid());
        if (rows[0].Expires <= Now.ToUnixTimeMilliseconds()) throw new ApiException(BackendRules.TicketExpired());
        return rows[0].Player;
    }

    /// <summary>
    /// Ends this one session and leaves the player's others open. A ticket with no row deletes
    /// nothing and raises no error.
    /// </summary>
    public Task Logout(string ticket, CancellationToken ct) =>
        db.InTransaction(s => s.Execute("DELETE FROM sessions WHERE ticket_sha256 = @h", ("@h", Secrets.Hash(ticket))), ct);

    // ---- the player ----

    public Task<PlayerInfo> Player(string playerId, CancellationToken ct) =>
        db.Read(async s => (await s.Rows("SELECT display_name, friend_code, country FROM players WHERE id = @id", r => new PlayerInfo
        {
            PlayFabId = playerId,
            DisplayName = r.IsDBNull(0) ? null : r.GetString(0),
            FriendCode = r.IsDBNull(1) ? "" : FriendCodes.Format(r.GetString(1)),
            CountryCode = r.GetString(2),
        }, ("@id", playerId))).Single(), ct);

    public Task<UpdateUserTitleDisplayNameResult> SetDisplayName(string playerId, UpdateUserTitleDisplayNameRequest request, CancellationToken ct)
    {
        Check(BackendRules.DisplayNameError(request.DisplayName));
        var name = DisplayNames.Normalize(request.DisplayName);
        // Names that fold to the same key count as the same name in the check below, even when
        // they are written differently.
        var key = DisplayNames.Fold(name);
        return db.InTransaction(async s =>
        {
            // Taken when another player shows this name or one a reader could take for it.
            if (await s.Scalar("SELECT 1 FROM players WHERE (display_name_key = @key OR display_name = @name) AND id <> @id", ("@key", key), ("@name", name), ("@id", playerId)) != null)
                throw new ApiException(BackendRules.NameNotAvailable());
            await s.Execute("UPDATE players SET display_name = @name, display_name_key = @key WHERE id = @id", ("@name", name), ("@key", key), ("@id", playerId));
            // Returns the normalized name, which may differ from the one sent.
            return new UpdateUserTitleDisplayNameResult { DisplayName = name };
        }, ct);
    }

    /// <summary>
    /// Holds one registration per player: registering again replaces the earlier token's hash and
    /// time instead of adding a row.
    /// </summary>
    public Task RegisterPush(string playerId, AndroidDevicePushNotificationRegistrationRequest request, CancellationToken ct)
    {
        Check(BackendRules.Required("DeviceToken", request.DeviceToken));
        return db.InTransaction(s => s.Execute("""
            INSERT INTO push_registrations (player_id, token_sha256, registered_at) VALUES (@id, @hash, @now)
            ON CONFLICT (player_id) DO UPDATE SET token_sha256 = excluded.token_sha256, registered_at = excluded.registered_at
            """, ("@id", playerId), ("@hash", Secrets.Hash(request.DeviceToken!)), ("@now", NowText)), ct);
    }

    // ---- friends ----

    public Task<FriendInfo> AddFriend(string playerId, AddFriendRequest request, CancellationToken ct)
    {
        // Brings the typed code to the form the table stores, since codes are shown to players
        // through FriendCodes.Format. Null means the text cannot be a code.
        var code = FriendCodes.Normalize(request.FriendCode)
            ?? throw new ApiException(PlayFabError.InvalidField("FriendCode", "A friend code has eight letters and digits, like ABCD-EFGH."));
        return db.InTransaction(async s =>
        {
            // SingleOrDefault would throw if two players shared a code, so this lookup depends on
            // UnusedFriendCode keeping codes distinct.
            var friend = (await s.Rows("SELECT id, display_name FROM players WHERE friend_code = @code",
                r => new FriendInfo { PlayFabId = r.GetString(0), DisplayName = r.IsDBNull(1) ? null : r.GetString(1) }, ("@code", code))).SingleOrDefault()
                ?? throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.AccountNotFound, HttpCode = 404, ErrorMessage = "No player has this friend code." });
            if (friend.PlayFabId == playerId) throw new ApiException(PlayFabError.InvalidField("FriendCode", "That is your own friend code."));
            // Both lists grow by one, so both must have room. With MaxFriends at 50, a player with
            // 49 friends passes and reaches 50; one who has 50 already is refused.
            foreach (var id in new[] { playerId, friend.PlayFabId })
                if (Convert.ToInt64(await s.Scalar("SELECT COUNT(*) FROM friends WHERE player_id = @id", ("@id", id))) >= options.MaxFriends)
                    throw new ApiException(PlayFabError.InvalidField("FriendCode", $"A friend list holds at most {options.MaxFriends} players."));
            // Friendship goes both ways: typing one code is enough, typing both is harmless.
            const string insert = "INSERT INTO friends (player_id, friend_id, created_at) VALUES (@a, @b, @now) ON CONFLICT (player_id, friend_id) DO NOTHING";
            // A friendship is two mirrored rows, so Friends and FriendLeaderboard can read a list
            // by player_id alone. DO NOTHING keeps the first created_at, and with it the friend's
            // place in the list.
            await s.Execute(insert, ("@a", playerId), ("@b", friend.PlayFabId), ("@now", NowText));
            await s.Execute(insert, ("@a", friend.PlayFabId), ("@b", playerId), ("@now", NowText));
            return friend;
        }, ct);
    }

    /// <summary>
    /// Oldest friendship first; the id settles equal times, so the order stays the same from call
    /// to call.
    /// </summary>
    public Task<GetFriendsResult> Friends(string playerId, CancellationToken ct) =>
        db.Read(async s => new GetFriendsResult
        {
            Friends = await s.Rows("""
                SELECT p.id, p.display_name FROM friends f JOIN players p ON p.id = f.friend_id
                WHERE f.player_id = @id ORDER BY f.created_at, p.id
                """, r => new FriendInfo { PlayFabId = r.GetString(0), DisplayName = r.IsDBNull(1) ? null : r.GetString(1) }, ("@id", playerId)),
        }, ct);

    /// <summary>
    /// Deletes both mirrored rows, so the friendship ends for the two players at once. If they were
    /// not friends, nothing is deleted and the call still succeeds.
    /// </summary>
    public Task RemoveFriend(string playerId, string friendId, CancellationToken ct) =>
        db.InTransaction(s => s.Execute("DELETE FROM friends WHERE (player_id = @a AND friend_id = @b) OR (player_id = @b AND friend_id = @a)",
            ("@a", playerId), ("@b", friendId)), ct);

    // ---- the server's own social network ----

    /// <summary>Opens the social account of a device, making it (under the given name) the first time.</summary>
    public Task<SocialAccountResult> SocialAccount(SocialAccountRequest request, CancellationToken ct)
    {
        Check(BackendRules.Required("DeviceId", request.DeviceId));
        // A null name means "open the account as it is" and skips the name checks. An empty one is
        // not null, so it goes on to the length check.
        string? name = request.Name == null ? null : DisplayNames.Normalize(request.Name);
        if (name != null)
            Check(BackendRules.NameError("Name", "The name", name, 1, MaxSocialName, $"The name must hold 1 to {MaxSocialName} visible characters."));
        var key = name == null ? null : DisplayNames.Fold(name);
        var device = Secrets.Hash(request.DeviceId!);
        return db.InTransaction(async s =>
        {
            var user = (await s.Rows("SELECT id, name FROM social_users WHERE device_sha256 = @d", r => new SocialUser { Id = r.GetString(0), Name = r.GetString(1) }, ("@d", device))).SingleOrDefault();
            // The name needs checking only when it would be written: for a new user, or when it
            // differs from the stored one. A device that sends its present name again skips the
            // query.
            if (name != null && (user == null || name != user.Name))
            {
                // The board shows these names: nobody may show one a reader could take for another player's.
                if (await s.Scalar("SELECT 1 FROM social_users WHERE (name_key = @key OR name = @name) AND id <> @id", ("@key", key), ("@name", name), ("@id", user?.Id ?? "")) != null)
                    throw new ApiException(BackendRules.NameNotAvailable());
            }
            if (user == null)
            {
                // Only a device without an account gets here without a name; a known device may
                // leave it out.
                if (name == null) throw new ApiException(PlayFabError.InvalidField("Name", SocialNameless));
                user = new SocialUser { Id = Secrets.NewSocialUserId(), Name = name };
                await s.Execute("INSERT INTO social_users (id, name, name_key, device_sha256, created_at) VALUES (@id, @name, @key, @d, @now)",
                    ("@id", user.Id), ("@name", name), ("@key", key), ("@d", device), ("@now", NowText));
            }
            else if (name != null && name != user.Name)
            {
                await s.Execute("UPDATE social_users SET name = @name, name_key = @key WHERE id = @id", ("@name", name), ("@key", key), ("@id", user.Id));
                // Replaces the object read earlier, so the result below carries the new name.
                user = new SocialUser { Id = user.Id, Name = name };
            }
            var token = Secrets.NewToken();
            var expires = Now.AddDays(options.SocialTokenDays);
            // Tokens are handled as Login handles sessions: drop the expired ones, add the new
            // one, then apply the cap.
            await s.Execute("DELETE FROM social_tokens WHERE user_id = @id AND expires_at <= @now", ("@id", user.Id), ("@now", Now.ToUnixTimeMilliseconds()));
            await s.Execute("INSERT INTO social_tokens (token_sha256, user_id, expires_at) VALUES (@h, @id, @exp)",
                ("@h", Secrets.Hash(token)), ("@id", user.Id), ("@exp", expires.ToUnixTimeMilliseconds()));
            // Uses the same setting as game sessions but counts separately, per social user. At 3,
            // the new token and the two others with the latest expiry remain.
            await s.Execute("""
                DELETE FROM social_tokens WHERE user_id = @id AND token_sha256 <> @h AND token_sha256 NOT IN (
                    SELECT token_sha256 FROM social_tokens WHERE user_id = @id AND token_sha256 <> @h ORDER BY expires_at DESC, token_sha256 LIMIT @others)
                """, ("@id", user.Id), ("@h", Secrets.Hash(token)), ("@others", Math.Max(1, options.MaxSessionsPerPlayer) - 1));
            return new SocialAccountResult { UserId = user.Id, Name = user.Name, AccessToken = token, ExpiresAt = expires.UtcDateTime };
        }, ct);
    }

    /// <summary>A social user's public profile, for a holder of a live social token.</summary>
    public async Task<SocialUser> SocialUser(string? token, string id, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token)) throw new ApiException(BackendRules.NotLoggedIn());
        return await db.Read(async s =>
        {
            // Only the existence of a live token matters, not whose it is, so a holder may look up
            // other users as well as themselves.
            if (await s.Scalar("SELECT 1 FROM social_tokens WHERE token_sha256 = @h AND expires_at > @now", ("@h", Secrets.Hash(token)), ("@now", Now.ToUnixTimeMilliseconds())) == null)
                throw new ApiException(BackendRules.SocialTokenRefused());
            return (await s.Rows("SELECT id, name FROM social_users WHERE id = @id", r => new SocialUser { Id = r.GetString(0), Name = r.GetString(1) }, ("@id", id))).SingleOrDefault()
                ?? throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.AccountNotFound, HttpCode = 404, ErrorMessage = $"No such user: {id}" });
        }, ct);
    }

    /// <summary>
    /// Removes the social token only. Game sessions opened with it are rows of their own and last
    /// until they expire or are ended.
    /// </summary>
    public Task SocialLogout(string token, CancellationToken ct) =>
        db.InTransaction(s => s.Execute("DELETE FROM social_tokens WHERE token_sha256 = @h", ("@h", Secrets.Hash(token))), ct);

    // ---- helpers ----

    private void CheckTitle(string? titleId)
    {
        if (string.IsNullOrEmpty(titleId)) throw new ApiException(BackendRules.NoTitle());
        // With no title set in the options, any title that is not empty is accepted; otherwise it
        // must match exactly, including case.
        if (!string.IsNullOrEmpty(options.TitleId) && titleId != options.TitleId)
            throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.InvalidTitleId, ErrorMessage = "This server serves another title." });
    }

    /// <summary>
    /// The rule methods return an error or null instead of throwing. This turns an error into the
    /// exception that stops the call, so checks placed before the database work keep a bad request
    /// from reaching it.
    /// </summary>
    private static void Check(PlayFabError? error)
    {
        if (error != null) throw new ApiException(error);
    }

    /// <summary>
    /// Finds a free code but does not reserve it: the caller must store it, in the same transaction
    /// as this lookup.
    /// </summary>
    private static async Task<string> UnusedFriendCode(Session s)
    {
        // Draws again until no player has the code, so a collision costs one more query and is not
        // an error.
        while (true)
        {
            var code = Secrets.NewFriendCode();
            if (await s.Scalar("SELECT 1 FROM players WHERE friend_code = @c", ("@c", code)) == null) return code;
        }
    }

    /// <summary>
    /// Goes through GetValue and Convert because the two databases can return the same column as
    /// different number types, where a typed getter could fail. A value outside the int range
    /// throws instead of wrapping, and so does a database null, so nullable columns need IsDBNull
    /// first, as in OwnClaim.
    /// </summary>
    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>
    /// Does the same for counts, keys and millisecond times. It also takes sums, which PostgreSQL
    /// returns as a decimal when it adds up bigint values.
    /// </summary>
    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
}
