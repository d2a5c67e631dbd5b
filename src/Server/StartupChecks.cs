using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Npgsql;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>A start that cannot go on: one line for the operator, naming the setting at fault (never a secret).</summary>
public sealed class StartupException(string message, Exception? cause = null) : Exception(message, cause);

/// <summary>
/// What is checked before the server serves: every setting reads and makes sense, the database can be reached
/// (waited for, with backoff, up to <see cref="ServerOptions.StartupWaitSeconds"/>), and the listening addresses are
/// free, which is checked before any migration runs.
/// </summary>
public static partial class StartupChecks
{
    /// <summary>The settings, or a <see cref="StartupException"/> naming the one that does not read or is out of range.</summary>
    public static ServerOptions Options(IConfiguration configuration)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.From(configuration);
        }
        catch (InvalidOperationException e) when (ConversionFailure().Match(e.Message) is { Success: true } m)
        {
            var key = m.Groups["key"].Value.Replace(':', '.');
            throw new StartupException($"The setting {key} cannot be read as {Kind(m.Groups["type"].Value)}.", e);
        }
        void Require(bool ok, string setting, string rule)
        {
            if (!ok) throw new StartupException($"The setting {setting} must be {rule}.");
        }
        Require(options.TicketHours is > 0 and <= 24 * 366, nameof(options.TicketHours), "more than 0 and at most a year of hours");
        Require(options.SocialTokenDays is > 0 and <= 3660, nameof(options.SocialTokenDays), "more than 0 and at most 3,660 days");
        Require(options.MaxBodyBytes > 0, nameof(options.MaxBodyBytes), "more than 0");
        Require(options.MaxFriends >= 0, nameof(options.MaxFriends), "0 or more");
        Require(options.MaxSessionsPerPlayer >= 1, nameof(options.MaxSessionsPerPlayer), "1 or more");
        Require(options.SweepMinutes > 0, nameof(options.SweepMinutes), "more than 0");
        Require(options.StartupWaitSeconds >= 0, nameof(options.StartupWaitSeconds), "0 or more");
        Require(options.RateLimit.PerAddress >= 1, "RateLimit.PerAddress", "1 or more");
        Require(options.RateLimit.PerTicket >= 1, "RateLimit.PerTicket", "1 or more");
        Require(options.RateLimit.WindowSeconds > 0, "RateLimit.WindowSeconds", "more than 0");
        if (options.Postgres != null)
        {
            try
            {
                _ = new NpgsqlConnectionStringBuilder(options.Postgres);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
            {
                throw new StartupException($"The setting Postgres is not a valid connection string: {Mask(e.Message, options.Postgres)}", e);
            }
        }
        else
        {
            try
            {
                Directory.CreateDirectory(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"The setting DataDir ({options.DataDir}) names a folder that cannot be made: {e.Message}", e);
            }
        }
        return options;
    }

    /// <summary>Refuses to go on when another program holds one of the addresses to listen on.</summary>
    public static void AddressesFree(string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (addresses, port) = Endpoint(url);
            if (port == 0) continue; // a port the system picks is always free
            foreach (var address in addresses)
            {
                using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // The same options Kestrel listens with, so a port left in TIME_WAIT is not taken for one in use.
                    if (!OperatingSystem.IsWindows()) probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                    if (address.AddressFamily == AddressFamily.InterNetworkV6) probe.DualMode = false;
                    probe.Bind(new IPEndPoint(address, port));
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
                {
                    throw new StartupException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                        ? $"The setting urls names {url}, but another program is listening on port {port}."
                        : $"The setting urls names {url}, but this user may not listen on port {port}.", e);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported)
                {
                    // An address this machine lacks (no IPv6, say): Kestrel says so itself, or skips it for "localhost".
                }
            }
        }
    }

    /// <summary>
    /// Brings the schema up to date, waiting for a database that is not up yet: each failed try waits twice as long
    /// as the last (from 0.25 s, at most 5 s), the last try coming when <see cref="ServerOptions.StartupWaitSeconds"/> have gone. A database that answers
    /// but refuses (a wrong password, no such database) is not waited for.
    /// </summary>
    public static async Task<List<int>> Migrate(Database db, ServerOptions options, ILogger log, TimeProvider clock, CancellationToken ct)
    {
        var deadline = clock.GetUtcNow().AddSeconds(options.StartupWaitSeconds);
        var pause = TimeSpan.FromSeconds(0.25);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await Migrations.Apply(db, ct);
            }
            catch (Exception e) when (DatabaseOutage.IsUnavailable(e) && !Refusal(e) && clock.GetUtcNow() < deadline)
            {
                if (attempt == 1) log.LogWarning("The database is not reachable yet; trying again for up to {Seconds} s", options.StartupWaitSeconds);
                var left = deadline - clock.GetUtcNow();
                await Task.Delay(left < pause ? (left > TimeSpan.Zero ? left : TimeSpan.Zero) : pause, clock, ct);
                pause = TimeSpan.FromSeconds(Math.Min(5, pause.TotalSeconds * 2));
            }
            catch (Exception e) when (e is not StartupException && e is System.Data.Common.DbException or DatabaseUnavailableException or SocketException or TimeoutException)
            {
                var root = e is DatabaseUnavailableException { InnerException: { } inner } ? inner : e;
                var setting = db.IsPostgres ? "Postgres" : "DataDir";
                var what = db.IsPostgres ? $"the database of the setting Postgres ({Masked(options.Postgres!)})" : $"the database in the setting DataDir ({options.SqlitePath})";
                throw new StartupException(DatabaseOutage.IsUnavailable(e) && !Refusal(e)
                    ? $"Could not reach {what} in {options.StartupWaitSeconds:0.#} s (setting StartupWaitSeconds): {Mask(root.Message, options.Postgres)}"
                    : $"The setting {setting} names a database that refused the server: {Mask(root.Message, options.Postgres)} ({what})", e);
            }
        }
    }

    /// <summary>A connection string with its password (and any other secret) shown as "***".</summary>
    public static string Masked(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            if (!string.IsNullOrEmpty(b.Password)) b.Password = "***";
            if (!string.IsNullOrEmpty(b.SslPassword)) b.SslPassword = "***";
            return b.ConnectionString;
        }
        catch (ArgumentException)
        {
            return "(unreadable)";
        }
    }

    // Npgsql's answers that the server was reached and said no: retrying cannot help.
    private static bool Refusal(Exception e) => (e is DatabaseUnavailableException { InnerException: { } inner } ? inner : e) is PostgresException p
        && (p.SqlState == PostgresErrorCodes.InvalidCatalogName || p.SqlState.StartsWith("28", StringComparison.Ordinal));

    /// <summary>Removes every password written in <paramref name="connectionString"/> from <paramref name="message"/>.</summary>
    private static string Mask(string message, string? connectionString)
    {
        if (string.IsNullOrEmpty(connectionString)) return message;
        foreach (Match m in Secret().Matches(connectionString))
            if (m.Groups["value"].Value.Trim() is { Length: > 0 } secret) message = message.Replace(secret, "***", StringComparison.Ordinal);
        return message;
    }

    private static (IPAddress[] Addresses, int Port) Endpoint(string url)
    {
        // Kestrel's wildcard forms ("*", "+") are not host names Uri reads.
        var m = UrlParts().Match(url);
        if (!m.Success || !int.TryParse(m.Groups["port"].Value, out int port))
            port = url.StartsWith("https", StringComparison.OrdinalIgnoreCase) ? 443 : 80;
        var host = m.Success ? m.Groups["host"].Value.Trim('[', ']') : "";
        IPAddress[] addresses = host switch
        {
            "*" or "+" or "" => [IPAddress.Any],
            "localhost" => [IPAddress.Loopback, IPAddress.IPv6Loopback],
            _ when IPAddress.TryParse(host, out var ip) => [ip],
            _ => [IPAddress.Any],
        };
        return (addresses, port);
    }

    private static string Kind(string type) => type switch
    {
        "System.Double" or "System.Single" or "System.Decimal" => "a number",
        "System.Int32" or "System.Int64" => "a whole number",
        "System.Boolean" => "true or false",
        _ => type,
    };

    [GeneratedRegex("Failed to convert configuration value (?:'[^']*' )?at '(?<key>[^']+)' to type '(?<type>[^']+)'")]
    private static partial Regex ConversionFailure();

    [GeneratedRegex("(?:^|;)\\s*(?:password|pwd|ssl ?password)\\s*=\\s*(?<value>[^;]*)", RegexOptions.IgnoreCase)]
    private static partial Regex Secret();

    [GeneratedRegex("^[a-z]+://(?<host>\\[[^\\]]*\\]|[^:/]*)(?::(?<port>\\d+))?", RegexOptions.IgnoreCase)]
    private static partial Regex UrlParts();
}
