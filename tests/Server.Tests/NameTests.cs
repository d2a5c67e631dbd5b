using System.Net.Http.Json;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>
/// Names other players see, over HTTP on both storage engines: the backend's display names and the social network's
/// names are kept normalised, refused when they hide characters or show nothing, counted as a reader counts them,
/// and refused when a reader could take them for a name someone else already shows.
/// </summary>
public sealed class NameTests
{
    private const string Hidden = "must not hold control, formatting or invisible characters.";
    private const string Invisible = "must hold characters a reader can see.";
    private const string Marks = "may carry at most 4 accents or marks on one character.";
    private const string Taken = "This name is already taken by another player; choose another.";

    private static readonly string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";

    /// <summary>Player one asks for each name in turn (what it shows after each "ok"); "Bob Brown" is player two's.</summary>
    private static readonly (string Case, string Name, string Answer)[] Cases =
    [
        ("three zero-width spaces", "\u200B\u200B\u200B", Hidden),
        ("three right-to-left marks", "\u200F\u200F\u200F", Hidden),
        ("three spaces", "   ", Invisible),
        ("three Hangul fillers", "\u3164\u3164\u3164", Hidden),
        ("a right-to-left override", "Eve\u202Eliah", Hidden),
        ("a newline", "Bob\nBrown", Hidden),
        ("a NUL", "Bob\0Brown", Hidden),
        ("a joiner outside an emoji", "Eve\u200Dlyn", Hidden),
        ("e with 20 combining marks", "e" + string.Concat(Enumerable.Repeat("\u0301", 20)) + "ve", Marks),
        ("one emoji", "\U0001F600", "length"),
        ("one family emoji (8 UTF-16 units)", Family, "length"),
        ("four family emoji (32 UTF-16 units)", Family + Family + Family + Family, "ok " + Family + Family + Family + Family),
        ("25 emoji (50 UTF-16 units)", string.Concat(Enumerable.Repeat("\U0001F600", 25)), "ok " + string.Concat(Enumerable.Repeat("\U0001F600", 25))),
        ("26 emoji", string.Concat(Enumerable.Repeat("\U0001F600", 26)), "length"),
        ("spaces around and between", "  Ann   Lee ", "ok Ann Lee"),
        ("decomposed accent, kept composed", "Jose\u0301", "ok Jos\u00E9"),
        ("Vietnamese with two marks on a letter", "Nguy\u1EC5n", "ok Nguy\u1EC5n"),
        ("the same name again", "Bob Brown", Taken),
        ("in small letters", "bob brown", Taken),
        ("with a zero-width space", "Bob\u200B Brown", Hidden),
        ("with accents", "B\u00F3b Br\u00F6wn", Taken),
        ("in full-width letters", "\uFF22\uFF4F\uFF42 \uFF22\uFF52\uFF4F\uFF57\uFF4E", Taken),
        ("with Cyrillic look-alikes", "\u0412\u043Eb Br\u043Ewn", Taken),
        ("with two spaces", "Bob  Brown", Taken),
        ("one's own name in other letters", "Ann Lee", "ok Ann Lee"),
        ("one's own name in capitals", "ANN LEE", "ok ANN LEE"),
    ];

    [Fact]
    public Task DisplayNamesOnSqlite() => DisplayNames(postgres: false);

    [PostgresFact]
    public Task DisplayNamesOnPostgres() => DisplayNames(postgres: true);

    [Fact]
    public Task SocialNamesOnSqlite() => SocialNames(postgres: false);

    [PostgresFact]
    public Task SocialNamesOnPostgres() => SocialNames(postgres: true);

    private static async Task DisplayNames(bool postgres)
    {
        await using var host = await EngineHost.Start(postgres);
        var server = host.Server;
        var one = await server.DeviceLogin("device-one");
        var two = await server.DeviceLogin("device-two");
        Assert.Equal(200, (await server.Send(HttpMethod.Put, BackendRoutes.DisplayName, two.SessionTicket, new UpdateUserTitleDisplayNameRequest { DisplayName = "Bob Brown" })).Status);

        await Check(Cases, "The display name", "DisplayName", "The display name must be 3 to 25 characters long.", async name =>
        {
            var (status, body) = await server.Send(HttpMethod.Put, BackendRoutes.DisplayName, one.SessionTicket, new UpdateUserTitleDisplayNameRequest { DisplayName = name });
            if (status != 200) return (status, body, null);
            var (_, player) = await server.Send(HttpMethod.Get, BackendRoutes.Player, one.SessionTicket);
            return (status, body, System.Text.Json.JsonSerializer.Deserialize<PlayerInfo>(player, BackendJson.Options)!.DisplayName);
        });
    }

    private static async Task SocialNames(bool postgres)
    {
        await using var host = await EngineHost.Start(postgres);
        var server = host.Server;
        Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.SocialAccount, null, new SocialAccountRequest { DeviceId = "device-two", Name = "Bob Brown" })).Status);

        // Player one's device asks for each name; a name it now shows is then refused to a device new to the network.
        int fresh = 0;
        await Check(Cases, "The name", "Name", "The name must hold 1 to 40 visible characters.", async name =>
        {
            var (status, body) = await server.Send(HttpMethod.Post, BackendRoutes.SocialAccount, null, new SocialAccountRequest { DeviceId = "device-one", Name = name });
            if (status != 200) return (status, body, null);
            var (otherStatus, otherBody) = await server.Send(HttpMethod.Post, BackendRoutes.SocialAccount, null, new SocialAccountRequest { DeviceId = $"new-device-{fresh++}", Name = name });
            Assert.Equal((409, Taken), (otherStatus, ServerHost.ErrorOf(otherBody).ErrorMessage));
            return (status, body, System.Text.Json.JsonSerializer.Deserialize<SocialAccountResult>(body, BackendJson.Options)!.Name);
        }, lengthOk: n => DisplayNamesLength(n) <= 40);
    }

    [Fact]
    public Task NamesKeptBeforeTheRulesGetTheirKeysOnSqlite() => NamesKeptBefore(postgres: false);

    [PostgresFact]
    public Task NamesKeptBeforeTheRulesGetTheirKeysOnPostgres() => NamesKeptBefore(postgres: true);

    /// <summary>A board from before names were folded: its names get keys at the upgrade, clashing ones keep their rows, and neither look can be taken again.</summary>
    private static async Task NamesKeptBefore(bool postgres)
    {
        await using var pg = postgres ? await Postgres.Create() : null;
        var ids = new List<string>();
        // The older server stays up beside the newer one on the same data (its folder goes with it).
        await using var before = await ServerHost.Start(pg?.ConnectionString);
        {
            foreach (var device in new[] { "device-1", "device-2", "device-3" }) ids.Add((await before.DeviceLogin(device)).PlayFabId);
            await using var db = new Zephra.Server.Storage.Database(before.Options);
            // Back to the schema before version 5, with names only an unfolded board could hold.
            await db.InTransaction(async s =>
            {
                foreach (var sql in new[]
                {
                    "DROP INDEX players_name_fold", "DROP INDEX social_users_name_fold", "DROP INDEX sessions_expiry", "DROP INDEX social_tokens_expiry",
                    "ALTER TABLE players DROP COLUMN display_name_key", "ALTER TABLE social_users DROP COLUMN name_key", "DELETE FROM schema_migrations WHERE version = 5",
                })
                    await s.Execute(sql);
                await s.Execute("UPDATE players SET display_name = 'Bob Brown' WHERE id = @id", ("@id", ids[0]));
                await s.Execute("UPDATE players SET display_name = 'bob brown' WHERE id = @id", ("@id", ids[1]));
                return 0;
            }, CancellationToken.None);
        }
        {
            await using var after = await ServerHost.Start(pg?.ConnectionString, dataDir: before.Options.DataDir);
            var third = await after.DeviceLogin("device-3");
            var tries = new List<(string, int)>();
            foreach (var name in new[] { "BOB BROWN", "Bob Br\u00F6wn", "Bob Brown", "Cy" + "ril" })
                tries.Add((name, (await after.Send(HttpMethod.Put, BackendRoutes.DisplayName, third.SessionTicket, new UpdateUserTitleDisplayNameRequest { DisplayName = name })).Status));
            Assert.Equal([("BOB BROWN", 409), ("Bob Br\u00F6wn", 409), ("Bob Brown", 409), ("Cyril", 200)], tries);
            await using var db = new Zephra.Server.Storage.Database(after.Options);
            var rows = await db.Read(s => s.Rows("SELECT display_name, display_name_key FROM players WHERE display_name IS NOT NULL ORDER BY display_name",
                r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1))), CancellationToken.None);
            // Whichever clashing row came first by id keeps the key; the other keeps its name without one.
            var bobs = rows.Where(r => r.Item1.Equals("bob brown", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.Equal(2, bobs.Count);
            Assert.Equal(["bob brown"], bobs.Where(b => b.Item2 != null).Select(b => b.Item2));
        }
    }

    private static int DisplayNamesLength(string name) => new System.Globalization.StringInfo(name.Trim()).LengthInTextElements;

    /// <summary>Runs every case through <paramref name="set"/> and compares all answers at once, so one run shows every case that fails.</summary>
    private static async Task Check((string Case, string Name, string Answer)[] cases, string subject, string field, string lengthMessage,
        Func<string, Task<(int Status, string Body, string? Shown)>> set, Func<string, bool>? lengthOk = null)
    {
        var expected = new List<string>();
        var got = new List<string>();
        foreach (var (label, name, answer) in cases)
        {
            var want = answer switch
            {
                "length" when lengthOk?.Invoke(name) == true => null, // a longer limit: the case is not one here
                "length" => $"400 {field}: {lengthMessage}",
                Taken => $"409 {Taken}",
                _ when answer.StartsWith("ok ", StringComparison.Ordinal) => "200 " + answer[3..],
                _ => $"400 {field}: {subject} {answer}",
            };
            if (want == null) continue;
            var (status, body, shown) = await set(name);
            var error = status == 200 ? null : ServerHost.ErrorOf(body);
            var answered = status == 200 ? $"200 {shown}"
                : error!.ErrorDetails is { Count: > 0 } d ? $"{status} {string.Join("; ", d.Select(kv => $"{kv.Key}: {string.Join(", ", kv.Value)}"))}"
                : $"{status} {error.ErrorMessage}";
            expected.Add($"{label}: {want}");
            got.Add($"{label}: {answered}");
        }
        Assert.Equal(string.Join("\n", expected), string.Join("\n", got));
    }
}
