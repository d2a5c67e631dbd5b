/*
 * Starts servers with settings that cannot work and checks how they refuse, in this process and as
 * a separate one. Most tests go through Refusal, which lays their settings over a base, expects
 * ServerApp.Build to throw a StartupException and hands back its message to be matched. The app is
 * never started there, so the refusal has to come out of Build itself. The last test runs the
 * server's dll under dotnet, because an exit code and a standard error stream belong to a real
 * process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zephra.Server;

namespace Server.Tests;

/// <summary>
/// A start that cannot go on says why in one line naming the setting (never its secret) and exits with code 2; a
/// database that is not up yet is waited for; a port in use is found before any migration runs.
/// </summary>
public sealed class StartupTests
{
    private const string Secret = "hunter2-e8d1";

    /// <summary>
    /// A build that succeeds, or that throws another type of exception, fails the calling test.
    /// Port 0 in the default address lets the system choose, so only a test that passes its own
    /// urls can meet a port in use.
    /// </summary>
    private static async Task<string> Refusal(IDictionary<string, string?> settings, string urls = "http://127.0.0.1:0", LogCapture? log = null)
    {
        var dir = Directory.CreateTempSubdirectory("zephra-start-").FullName;
        try
        {
            // The caller's settings are written over these two, so a test may name its own
            // DataDir; the folder made here is deleted either way.
            var all = new Dictionary<string, string?> { ["Postgres"] = "", ["DataDir"] = dir };
            foreach (var (k, v) in settings) all[k] = v;
            var e = await Assert.ThrowsAsync<StartupException>(async () =>
            {
                await using var app = await ServerApp.Build(["--urls", urls], b =>
                {
                    b.Configuration.AddInMemoryCollection(all);
                    b.Logging.ClearProviders();
                    if (log != null) b.Logging.AddProvider(log);
                });
            });
            // Callers mostly match only the start of a message, so the secret and line breaks are
            // looked for here, over its whole length.
            Assert.DoesNotContain(Secret, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", e.Message, StringComparison.Ordinal);
            return e.Message;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener closes on return, so a connection
    /// to that port then finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task BadSettingsAreNamedInOneLine()
    {
        // A file standing where a parent folder is needed: no folder can be made below it.
        var file = Path.GetTempFileName();
        try
        {
            // Each message is matched as a prefix, since those ending in a colon go on with a
            // reason. "abc" fails to be read, while "-1" is read and then fails the range. The two
            // connection strings differ in the same way: one has a bad value for a known key, the
            // other an unknown key.
            var cases = new (string Key, string Value, string Message)[]
            {
                ("TicketHours", "abc", "The setting TicketHours cannot be read as a number."),
                ("RateLimit:PerAddress", "many", "The setting RateLimit.PerAddress cannot be read as a whole number."),
                ("TicketHours", "-1", "The setting TicketHours must be more than 0 and at most a year of hours."),
                ("MaxSessionsPerPlayer", "0", "The setting MaxSessionsPerPlayer must be 1 or more."),
                ("DataDir", Path.Combine(file, "data"), $"The setting DataDir ({Path.Combine(file, "data")}) names a folder that cannot be made:"),
                ("Postgres", $"Host=127.0.0.1;Port=abc;Password={Secret}", "The setting Postgres is not a valid connection string:"),
                ("Postgres", $"Host=127.0.0.1;Password={Secret};Colour=blue", "The setting Postgres is not a valid connection string:"),
            };
            foreach (var (key, value, message) in cases)
                Assert.StartsWith(message, await Refusal(new Dictionary<string, string?> { [key] = value }), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task AnUnreachableDatabaseIsWaitedForThenNamedWithoutItsPassword()
    {
        var log = new LogCapture();
        var clock = Stopwatch.StartNew();
        // Nothing listens on the port, so each attempt fails, and Timeout=2 bounds one that hangs.
        var message = await Refusal(new Dictionary<string, string?>
        {
            ["Postgres"] = $"Host=127.0.0.1;Port={FreePort()};Username=zephra;Password={Secret};Timeout=2",
            ["StartupWaitSeconds"] = "1.5",
        }, log: log);
        Assert.StartsWith("Could not reach the database of the setting Postgres (Host=127.0.0.1;", message, StringComparison.Ordinal);
        Assert.Contains("Password=***", message, StringComparison.Ordinal);
        Assert.Contains("in 1.5 s (setting StartupWaitSeconds)", message, StringComparison.Ordinal);
        // At least 1 s shows that the first failure was not final; 30 s leaves room for a slow
        // machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.0, 30);
        // The notice is logged once for the whole wait, not once per attempt.
        Assert.Single(log.Lines, l => l.Contains("trying again for up to 1.5 s", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task AMissingDatabaseIsNotWaitedFor()
    {
        // PostgreSQL checks the login before it looks for the database, so 3D000 (no such
        // database) is reached only on a cluster that lets this user in with the replaced
        // password.
        var missing = new NpgsqlConnectionStringBuilder(Postgres.Admin) { Database = "zt_missing_" + Guid.NewGuid().ToString("N")[..8], Password = Secret }.ConnectionString;
        var clock = Stopwatch.StartNew();
        var message = await Refusal(new Dictionary<string, string?> { ["Postgres"] = missing, ["StartupWaitSeconds"] = "60" });
        Assert.StartsWith("The setting Postgres names a database that refused the server: 3D000:", message, StringComparison.Ordinal);
        // The wait is set to 60 s, so ending within 20 s proves that this error is not retried.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{clock.Elapsed}");
    }

    [Fact]
    public Task APortInUseIsFoundBeforeMigrationsOnSqlite() => APortInUse(false);

    [PostgresFact]
    public Task APortInUseIsFoundBeforeMigrationsOnPostgres() => APortInUse(true);

    private static async Task APortInUse(bool postgres)
    {
        // Holds the port until the method ends, so it is taken throughout the build.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        await using var db = postgres ? await Postgres.Create() : null;
        var dir = Directory.CreateTempSubdirectory("zephra-port-").FullName;
        try
        {
            // The folder is this method's own because Refusal deletes the one it makes before
            // returning, and the check for server.db below would then pass whatever had happened.
            var message = await Refusal(new Dictionary<string, string?> { ["Postgres"] = db?.ConnectionString ?? "", ["DataDir"] = dir }, $"http://127.0.0.1:{port}");
            Assert.Equal($"The setting urls names http://127.0.0.1:{port}, but another program is listening on port {port}.", message);
            if (db == null) Assert.False(File.Exists(Path.Combine(dir, "server.db")), "no migration ran");
            else
            {
                await using var c = new NpgsqlConnection(db.ConnectionString);
                await c.OpenAsync();
                // to_regclass answers null for a table that does not exist instead of failing, so
                // an untouched database gives true.
                await using var cmd = new NpgsqlCommand("SELECT to_regclass('schema_migrations') IS NULL", c);
                Assert.True((bool)(await cmd.ExecuteScalarAsync())!, "no migration ran");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task TheServerProcessExitsWithCode2AndOneLine()
    {
        var server = Path.Combine(AppContext.BaseDirectory, "zephra-server.dll");
        var data = Directory.CreateTempSubdirectory("zephra-proc-").FullName;
        try
        {
            var cases = new (string[] Args, string Line)[]
            {
                (["--TicketHours=abc"], "zephra-server: The setting TicketHours cannot be read as a number."),
                ([$"--Postgres=Host=127.0.0.1;Port={FreePort()};Password={Secret};Timeout=1", "--StartupWaitSeconds=0"], "zephra-server: Could not reach the database of the setting Postgres"),
            };
            foreach (var (args, line) in cases)
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                start.ArgumentList.Add(server);
                foreach (var a in args) start.ArgumentList.Add(a);
                start.ArgumentList.Add("--urls=http://127.0.0.1:0");
                start.ArgumentList.Add("--data-dir=" + data);
                // The child inherits this process's environment, where such variables could change
                // the settings under test. ToList copies the keys first, as the loop removes from
                // the collection they come from.
                foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ZEPHRA_SERVER_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(key);
                using var process = Process.Start(start)!;
                // Both streams are read while the child runs; one that filled an unread pipe would
                // block and never exit.
                var stderr = process.StandardError.ReadToEndAsync();
                var stdout = process.StandardOutput.ReadToEndAsync();
                Assert.True(process.WaitForExit(60_000), "the server did not stop");
                var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.True(lines.Length == 1, await stderr + await stdout);
                Assert.StartsWith(line, lines[0], StringComparison.Ordinal);
                Assert.DoesNotContain(Secret, await stderr + await stdout, StringComparison.Ordinal);
                Assert.Equal(2, process.ExitCode);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
