/*
 * Posts a folder of replay files to a server and measures how long its verification queue takes to
 * empty. Run goes through three phases in order: it logs all players in, posts the files in
 * parallel with the tickets spread over them, then polls the status route until nothing is pending
 * or time is up. The score comes from each file's name and the build and platform from its first
 * bytes, through Header. One stopwatch spans posting and draining, so the drain time includes the
 * posting time. Progress goes to standard error, leaving the JSON line alone on standard output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.RegularExpressions;
using Zephra.Contracts;

namespace Zephra.Server.Tools;

/// <summary>
/// "zephra-server --load URL --replays DIR [--clients 50] [--seconds 1800]": that many players log in and post every
/// replay file under DIR (a game's "…-&lt;score&gt;.zreplay" files) beside its score, then the queue is watched, through
/// the status call (with the worker key from ZEPHRA_WORKER_KEY), until nothing is pending: start the workers
/// before or after, as many as the run is meant to show. Prints the pending count as it drains and one JSON line.
/// Only a server on this machine is accepted as a target.
/// </summary>
internal static partial class ReplayLoadRun
{
    /// <summary>
    /// Takes the digits between the last hyphen and the extension: "a-b-57.zreplay" gives 57. Nine
    /// digits at most keep the score within an int; a longer number does not match and its file is
    /// left out.
    /// </summary>
    [GeneratedRegex(@"-(\d{1,9})\.zreplay$")]
    private static partial Regex ScoreInName();

    /// <summary>
    /// The caller must already have checked that url is a loopback address. Returns 2 if the key or
    /// the files are missing, 1 if replays are still pending or a post got an unexpected status, 0
    /// otherwise.
    /// </summary>
    public static async Task<int> Run(Uri url, string folder, string[] args)
    {
        int clients = Math.Clamp(int.Parse(LoadRun.Arg(args, "--clients") ?? "50", CultureInfo.InvariantCulture), 1, 1000);
        // Limits the watching, not the posting: it is compared with the clock only in the status
        // loop, but that clock already runs while files are posted.
        double seconds = Math.Clamp(double.Parse(LoadRun.Arg(args, "--seconds") ?? "1800", CultureInfo.InvariantCulture), 1, 7200);
        // Checked before anything is sent, since without the key the run could post replays but
        // not see them drain. An empty variable counts as missing.
        if (Environment.GetEnvironmentVariable(ReplayRoutes.KeyVariable) is not { Length: > 0 } key)
        {
            Console.Error.WriteLine($"The replay load run reads the queue with the worker key: set {ReplayRoutes.KeyVariable}.");
            return 2;
        }
        // Ordinal order makes the pairing of file and player the same in each run over the same
        // folder. Files without a score in their name are skipped without a message.
        var files = Directory.EnumerateFiles(folder, "*.zreplay", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (Path: f, Match: ScoreInName().Match(f))).Where(f => f.Match.Success).ToList();
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"No replay files (…-<score>.zreplay) under {folder}.");
            return 2;
        }

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        var run = Guid.NewGuid().ToString("N")[..8];
        // Task.WhenAll keeps the order of its tasks, so tickets[i] belongs to player i. One failed
        // login ends the run here, before any replay is posted.
        var tickets = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var login = await http.PostAsJsonAsync(BackendRoutes.DeviceLogin.TrimStart('/'), new LoginWithAndroidDeviceIDRequest { TitleId = "ZEPHRA", AndroidDeviceId = $"replays-{run}-{i}", CreateAccount = true }, BackendJson.Options);
            login.EnsureSuccessStatusCode();
            return (await login.Content.ReadFromJsonAsync<ServerLoginResult>(BackendJson.Options))!.SessionTicket;
        }));

        var clock = Stopwatch.StartNew();
        var latencies = new List<double>();
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        // At most as many posts are in flight as there are connections, so none waits inside
        // HttpClient for a free one.
        await Parallel.ForEachAsync(Enumerable.Range(0, files.Count), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (n, ct) =>
        {
            var (path, match) = files[n];
            // The file is read and its header parsed before the clock starts, so disk time stays
            // out of the latency.
            var bytes = await File.ReadAllBytesAsync(path, ct);
            var (build, platform) = Header(bytes);
            // Build and platform are free text from the file and are escaped so that a character
            // such as & cannot split the query; the score is known to be digits.
            var query = $"?statistic=Highest&score={match.Groups[1].Value}&build={Uri.EscapeDataString(build)}&platform={Uri.EscapeDataString(platform)}";
            using var request = new HttpRequestMessage(HttpMethod.Post, ReplayRoutes.Post.TrimStart('/') + query) { Content = new ByteArrayContent(bytes) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            // Files go round the players in turn: with 50 clients, files 0, 50 and 100 are all
            // posted by player 0.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tickets[n % clients]);
            long t0 = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request, ct);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // List is not safe for concurrent adds, and these bodies run in parallel.
            lock (latencies) latencies.Add(ms);
            // Error statuses are tallied instead of thrown, so one refused replay does not stop
            // the rest; it still turns the exit code to 1.
            statuses.AddOrUpdate((int)response.StatusCode, 1, (_, c) => c + 1);
        });
        double posted = clock.Elapsed.TotalSeconds;
        Console.Error.WriteLine($"posted {files.Count} replays in {posted:0.0} s: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"HTTP {s.Key} × {s.Value}")));

        QueueStatus status;
        // Starting at -10 makes the first pending status print at once, as t + 10 is already at
        // least 10; later lines come 10 seconds or more apart.
        double lastSaid = -10;
        while (true)
        {
            // A request message can be sent only once, so each poll builds a new one.
            using var request = new HttpRequestMessage(HttpMethod.Get, ReplayRoutes.Status.TrimStart('/'));
            request.Headers.Add(ReplayRoutes.KeyHeader, key);
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            status = (await response.Content.ReadFromJsonAsync<QueueStatus>(BackendJson.Options))!;
            double t = clock.Elapsed.TotalSeconds;
            // Tested after a status has been read, so status is set even when posting alone used
            // up the time. Leaving by timeout keeps Pending above zero, which the exit code
            // reports.
            if (status.Pending == 0 || t > seconds) break;
            if (t - lastSaid >= 10)
            {
                lastSaid = t;
                // Only workers seen within the last 30 seconds are counted here, while the final
                // JSON counts all that the status lists.
                Console.Error.WriteLine($"{t,7:0.0} s  pending {status.Pending,5}  verified {status.Verified,5}  rejected {status.Rejected,5}  "
                    + $"oldest {status.OldestPendingSeconds:0} s  per core {status.PerCorePerSecond:0.00}/s  workers {status.Workers.Count(w => w.LastSeen > DateTime.UtcNow.AddSeconds(-30))}");
            }
            // The poll interval also limits the precision of the drain time to roughly a quarter
            // of a second.
            await Task.Delay(250);
        }
        double drained = clock.Elapsed.TotalSeconds;
        latencies.Sort();
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"replays\":{files.Count},\"clients\":{clients},\"postSeconds\":{Stats.Ms(posted)},\"postP50Ms\":{Stats.Ms(Stats.Percentile(latencies, 50))},");
        json.Append(CultureInfo.InvariantCulture, $"\"postP99Ms\":{Stats.Ms(Stats.Percentile(latencies, 99))},\"drainSeconds\":{Stats.Ms(drained)},\"pending\":{status.Pending},");
        json.Append(CultureInfo.InvariantCulture, $"\"verified\":{status.Verified},\"rejected\":{status.Rejected},\"perCorePerSecond\":{status.PerCorePerSecond.ToString("0.00", CultureInfo.InvariantCulture)},");
        // Status 202 is reported as accepted and 200 as a duplicate; a status that never came
        // counts as 0.
        json.Append(CultureInfo.InvariantCulture, $"\"workers\":{status.Workers.Count},\"accepted\":{statuses.GetValueOrDefault(202)},\"duplicates\":{statuses.GetValueOrDefault(200)}}}");
        Console.WriteLine(json);
        return status.Pending == 0 && statuses.Keys.All(s => s is 200 or 202) ? 0 : 1;
    }

    /// <summary>The build and platform a replay file names in its header (magic, format version, then the two texts).</summary>
    private static (string Build, string Platform) Header(byte[] bytes)
    {
        // A file too short for its header yields "?" for both texts and is still posted, so the
        // server gets to judge it.
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            // Skips six bytes without checking them. ReadString then reads a length prefix
            // followed by that many bytes of UTF-8, so the two texts must be read in this order.
            r.ReadBytes(4 + 2);
            return (r.ReadString(), r.ReadString());
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            return ("?", "?");
        }
    }
}
