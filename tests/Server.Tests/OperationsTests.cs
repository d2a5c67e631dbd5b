/*
 * Checks what an operator sees of the server from outside, partly with servers started through the
 * test host and partly with separate dotnet processes. The forwarding, newer-schema and log checks
 * each have one body that runs once per storage engine, a null connection string meaning SQLite;
 * the probe check runs once. Each forwarding case starts its own server, because settings are read
 * at the start and a spent call budget would spoil the next case.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Zephra.Contracts;
using Zephra.Server;
using Zephra.Server.Storage;

namespace Server.Tests;

/// <summary>What an operator relies on: proxies believed only when listed, JSON logs, upgrades that never touch a newer database, and the probe.</summary>
public sealed class OperationsTests
{
    [Fact]
    public Task ForwardedForIsBelievedOnlyFromListedProxiesOnSqlite() => Forwarded(null);

    [PostgresFact]
    public async Task ForwardedForIsBelievedOnlyFromListedProxiesOnPostgres()
    {
        await using var db = await Postgres.Create();
        await Forwarded(db.ConnectionString);
    }

    [Fact]
    public Task ADatabaseOfANewerServerIsRefusedUntouchedOnSqlite() => NewerSchema(null);

    [PostgresFact]
    public async Task ADatabaseOfANewerServerIsRefusedUntouchedOnPostgres()
    {
        await using var db = await Postgres.Create();
        await NewerSchema(db.ConnectionString);
    }

    [Fact]
    public Task JsonLogsAreOneObjectALineOnSqlite() => JsonLogs(null);

    [PostgresFact]
    public async Task JsonLogsAreOneObjectALineOnPostgres()
    {
        await using var db = await Postgres.Create();
        await JsonLogs(db.ConnectionString);
    }

    [Fact]
    public async Task TheProbeExitsZeroOnlyWhenTheAddressAnswers()
    {
        await using var server = await ServerHost.Start();
        // Exit 0 needs a successful answer. An unknown route and a port nobody listens on both
        // give 1, and an address that is not HTTP gives 2.
        var cases = new (string Url, int Exit)[]
        {
            (new Uri(server.BaseUrl, BackendRoutes.Health.TrimStart('/')).ToString(), 0),
            (new Uri(server.BaseUrl, "v1/no-such-call").ToString(), 1),
            ($"http://127.0.0.1:{FreePort()}/v1/health", 1),
            ("file:///etc/passwd", 2),
        };
        foreach (var (url, exit) in cases)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, ArgumentList = { typeof(ServerApp).Assembly.Location, "--probe", url } };
            using var probe = Process.Start(start)!;
            var said = await probe.StandardOutput.ReadToEndAsync() + await probe.StandardError.ReadToEndAsync();
            await probe.WaitForExitAsync();
            Assert.True(exit == probe.ExitCode, $"{url}: exit {probe.ExitCode}, {said}");
            Assert.Single(said.Trim().Split('\n'));
        }
    }

    /// <summary>
    /// Port 0 makes the system choose a port, which must be read while the listener is still open.
    /// Nothing here holds the port after Stop, which is what the probe's unanswered case needs.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Tells from status codes alone which address a call was counted on: the calls carry no
    /// ticket, so one within the budget answers 401 and one beyond it 429.
    /// </summary>
    private static async Task Forwarded(string? postgres)
    {
        // (settings, whether the per-address limit counts the forwarded address)
        var cases = new (Dictionary<string, string?> Settings, bool Believed)[]
        {
            (new(), false),
            (new() { ["FORWARDEDHEADERS_ENABLED"] = "true" }, false), // the framework's own switch (ASPNETCORE_FORWARDEDHEADERS_ENABLED) believes anyone
            (new() { ["ForwardedHeaders:Enabled"] = "true", ["ForwardedHeaders:KnownProxies"] = "10.9.8.7" }, false),
            (new() { ["ForwardedHeaders:Enabled"] = "true", ["ForwardedHeaders:KnownNetworks"] = "192.168.0.0/16" }, false),
            (new() { ["ForwardedHeaders:Enabled"] = "true" }, true), // no list: a proxy on loopback only, which the tests are
            (new() { ["ForwardedHeaders:Enabled"] = "true", ["ForwardedHeaders:KnownProxies"] = "127.0.0.1" }, true),
        };
        foreach (var (settings, believed) in cases)
        {
            // Added to the case's own settings, so the failure text built from them shows the
            // limits too.
            settings["RateLimit:PerAddress"] = "3";
            settings["RateLimit:WindowSeconds"] = "60";
            await using var server = await ServerHost.Start(postgres, settings);
            async Task<int> From(string forwarded)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Player.TrimStart('/'));
                request.Headers.Add("X-Forwarded-For", forwarded);
                using var response = await server.Http.SendAsync(request);
                return (int)response.StatusCode;
            }

            // A caller naming a new address each time: only a believed header gives each its own budget.
            var fresh = new List<int>();
            // Not believed, all five calls count against the loopback address they really come
            // from: 401 three times, then 429 twice. Believed, each of the five addresses spends
            // one of its own three.
            for (int i = 1; i <= 5; i++) fresh.Add(await From($"203.0.113.{i}"));
            var what = string.Join(",", settings.Select(s => $"{s.Key}={s.Value}"));
            Assert.True((believed ? new[] { 401, 401, 401, 401, 401 } : [401, 401, 401, 429, 429]).SequenceEqual(fresh), $"{what}: {string.Join(",", fresh)}");
            if (!believed) continue;
            // Believed, one player's address still has its own limit.
            var same = new List<int>();
            // This address was not used above, so its budget is whole: three calls pass and the
            // fourth is refused.
            for (int i = 0; i < 4; i++) same.Add(await From("198.51.100.7"));
            Assert.Equal([401, 401, 401, 429], same);
        }

        // A proxy that cannot be read as an IP address must stop the start itself, with a message
        // naming the setting and the value.
        var bad = await Assert.ThrowsAsync<StartupException>(() => ServerHost.Start(postgres,
            new Dictionary<string, string?> { ["ForwardedHeaders:Enabled"] = "true", ["ForwardedHeaders:KnownProxies"] = "proxy.example" }));
        Assert.Equal("ForwardedHeaders:KnownProxies: \"proxy.example\" is not an IP address.", bad.Message);
    }

    private static async Task NewerSchema(string? postgres)
    {
        var dir = Directory.CreateTempSubdirectory("zephra-server-").FullName;
        try
        {
            var options = new ServerOptions { DataDir = dir, Postgres = postgres };
            await using (var db = new Database(options))
            {
                // The migrations come first because the extra row needs their table. That row
                // stands one version above the newest known, and the block closes this database
                // before the server is started on the same data.
                await Migrations.Apply(db, CancellationToken.None);
                await db.InTransaction(s => s.Execute("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, 'later')", ("@v", Migrations.Latest + 1)), CancellationToken.None);
            }

            var e = await Assert.ThrowsAsync<SchemaTooNewException>(() => ServerHost.Start(postgres, dataDir: dir));
            Assert.Equal($"The database has schema version {Migrations.Latest + 1}, newer than this zephra-server knows ({Migrations.Latest}): "
                + "run the newer server, or restore a backup made for this version.", e.Message);

            await using (var db = new Database(options))
            {
                var versions = await db.Read(s => s.Rows("SELECT version FROM schema_migrations ORDER BY version", r => Convert.ToInt32(r.GetValue(0))), CancellationToken.None);
                // Range takes a start and a count: with Latest at 5 this expects 1 to 6, so the
                // extra row is still there and no version was added or removed.
                Assert.Equal(Enumerable.Range(1, Migrations.Latest + 1), versions);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task JsonLogs(string? postgres)
    {
        var dir = Directory.CreateTempSubdirectory("zephra-server-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { typeof(ServerApp).Assembly.Location, "--urls", "http://127.0.0.1:0", "--data-dir", dir },
            Environment = { ["ZEPHRA_SERVER_LOGFORMAT"] = "json", ["ZEPHRA_SERVER_POSTGRES"] = postgres ?? "" },
        };
        using var server = Process.Start(start)!;
        var lines = new List<string>();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Reading ends at the listening line, or when the output closes. The deadline is
            // tested before each read.
            while (DateTime.UtcNow < deadline && await server.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Add(line);
                if (line.Contains("Now listening on", StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            // The process is killed and waited for before the folder goes, so that it no longer
            // has files open there. The finally block does this also when reading fails.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }

        var all = string.Join("\n", lines);
        Assert.True(lines.Count >= 2, all);
        var storage = postgres == null ? "SQLite database" : "PostgreSQL database";
        foreach (var line in lines)
        {
            // Parse throws on a line that is not one complete JSON value, so plain text or an
            // entry spread over several lines fails the test.
            using var entry = JsonDocument.Parse(line);
            var root = entry.RootElement;
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", root.GetProperty("Timestamp").GetString());
            Assert.False(string.IsNullOrEmpty(root.GetProperty("LogLevel").GetString()));
            Assert.False(string.IsNullOrEmpty(root.GetProperty("Category").GetString()));
        }
        Assert.Contains(lines, l => l.Contains(storage, StringComparison.Ordinal));
        // Also shows that reading stopped because the server was up, not because time ran out or
        // the output ended.
        Assert.Contains(lines, l => l.Contains("Now listening on", StringComparison.Ordinal));
    }
}
