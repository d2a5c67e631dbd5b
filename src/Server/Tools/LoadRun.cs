/*
 * Drives a running server over HTTP with many concurrent clients and reports throughput, latency
 * percentiles and errors. Run checks the target, hands over to ReplayLoadRun when --replays is
 * given, and otherwise starts one Client task per simulated player. The clients log in, wait at a
 * shared gate, then send one request after another until the shared stopwatch passes the limit.
 * Each client writes to its own latency list and error slot, and these are merged once all tasks
 * have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Zephra.Contracts;

namespace Zephra.Server.Tools;

/// <summary>
/// "zephra-server --load URL [--clients 200] [--seconds 60]": that many clients log in, then post scores and read
/// pages (the top, a page further down, the page around themselves) as fast as answers come, for a bounded time.
/// Only a server on this machine (a loopback address) is accepted as a target. Prints one JSON line. With
/// "--replays DIR" it posts replay files instead and watches the verification queue drain (see <see cref="ReplayLoadRun"/>).
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// Returns 2 for a refused target, 1 if any request failed and 0 otherwise; with --replays the
    /// result is that of ReplayLoadRun.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var url = new Uri(Arg(args, "--load") ?? ServerOptions.DefaultUrls);
        int clients = int.Parse(Arg(args, "--clients") ?? "200", CultureInfo.InvariantCulture);
        double seconds = double.Parse(Arg(args, "--seconds") ?? "60", CultureInfo.InvariantCulture);
        // This must stay ahead of the --replays branch, because ReplayLoadRun does not check the
        // address itself.
        if (!IsLoopback(url))
        {
            Console.Error.WriteLine("The load run only targets a server on this machine (127.0.0.0/8, localhost or ::1).");
            return 2;
        }
        if (Arg(args, "--replays") is { } replays) return await ReplayLoadRun.Run(url, replays, args);
        clients = Math.Clamp(clients, 1, 1000);
        seconds = Math.Clamp(seconds, 1, 600);

        // One connection per client keeps requests from queueing inside HttpClient, which would
        // otherwise show up as server latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = url,
            Timeout = TimeSpan.FromSeconds(10),
        };
        // A fresh prefix gives each run new device ids, and so accounts of its own.
        var run = Guid.NewGuid().ToString("N")[..8];
        // Client i touches just index i of these two arrays, so they need no lock; errorKinds is
        // shared by all clients and therefore concurrent.
        var latencies = new List<double>[clients];
        var errors = new int[clients];
        var errorKinds = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var start = new TaskCompletionSource();
        var deadline = Stopwatch.StartNew();

        async Task Client(int i)
        {
            // Seeding by client number gives each client its own sequence of picks, the same in
            // each run with the same settings.
            var random = new Random(i);
            var mine = latencies[i] = new List<double>(4096);
            // The leading slash is trimmed so that the route resolves below any path in the base
            // address; with the slash it would replace that path.
            var login = await http.PostAsJsonAsync(BackendRoutes.DeviceLogin.TrimStart('/'), new LoginWithAndroidDeviceIDRequest { TitleId = "ZEPHRA", AndroidDeviceId = $"load-{run}-{i}", CreateAccount = true, CountryCode = "KR" }, BackendJson.Options);
            var ticket = (await login.Content.ReadFromJsonAsync<ServerLoginResult>(BackendJson.Options))!.SessionTicket;
            // Grows by 0 to 4 per post and never falls, so posted scores behave like a player's
            // best.
            int best = 0;
            await start.Task;
            while (deadline.Elapsed.TotalSeconds < seconds)
            {
                // Out of ten picks, 0-2 post a score (30%), 3-6 read the top page (40%), 7-8 read
                // a random position (20%) and 9 reads the page around the player (10%).
                int pick = random.Next(10);
                HttpRequestMessage request;
                if (pick < 3)
                {
                    best += random.Next(0, 5);
                    request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.Statistics.TrimStart('/'))
                    {
                        Content = JsonContent.Create(new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "Highest", Value = best }] }, options: BackendJson.Options),
                    };
                }
                else
                {
                    var path = pick switch
                    {
                        < 7 => BackendRoutes.With(BackendRoutes.Leaderboard, "Highest") + "?startPosition=0&maxResultsCount=10",
                        < 9 => BackendRoutes.With(BackendRoutes.Leaderboard, "Highest") + $"?startPosition={random.Next(clients)}&maxResultsCount=10",
                        _ => BackendRoutes.With(BackendRoutes.LeaderboardAroundPlayer, "Highest") + "?maxResultsCount=10",
                    };
                    request = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/'));
                }
                request.Headers.Authorization = new("Bearer", ticket);
                // The clock starts after the request is built and stops once the body has been
                // read, so building the JSON object is left out.
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                    {
                        errors[i]++;
                        errorKinds.AddOrUpdate($"HTTP {(int)response.StatusCode}", 1, (_, n) => n + 1);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    errors[i]++;
                    errorKinds.AddOrUpdate(e.GetType().Name, 1, (_, n) => n + 1);
                }
                finally
                {
                    request.Dispose();
                }
                // Failed requests are recorded too, so a timeout adds about 10,000 ms to the
                // percentiles and counts as a request.
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))).ToArray();
        // Gives the logins a head start. A client still logging in after this finds the gate open
        // and joins late, within the same time window.
        await Task.Delay(200);
        // The restart must come before the gate opens, or the first clients would measure their
        // time from before the logins.
        deadline.Restart();
        start.SetResult();
        await Task.WhenAll(tasks);
        // Requests in flight at the deadline are allowed to finish, so the rate is divided by the
        // measured time, not the requested one.
        double elapsed = deadline.Elapsed.TotalSeconds;

        var all = latencies.SelectMany(l => l).ToList();
        all.Sort();
        Console.WriteLine($"{{\"load\":\"{url}\",\"clients\":{clients},\"seconds\":{Stats.Ms(elapsed)},\"requests\":{all.Count},"
            + $"\"requestsPerSecond\":{(all.Count / elapsed).ToString("0", CultureInfo.InvariantCulture)},\"p50Ms\":{Stats.Ms(Stats.Percentile(all, 50))},"
            + $"\"p99Ms\":{Stats.Ms(Stats.Percentile(all, 99))},\"errors\":{errors.Sum()}"
            + (errorKinds.IsEmpty ? "" : ",\"errorKinds\":{" + string.Join(",", errorKinds.Select(k => $"\"{k.Key}\":{k.Value}")) + "}") + "}");
        return errors.Sum() == 0 ? 0 : 1;
    }

    /// <summary>
    /// Gives the element right after the name, or null if the name is absent or comes last. The
    /// match is case-sensitive, and the next element is returned even if it is itself an option.
    /// </summary>
    internal static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// No DNS lookup is made, so a host name not recognised as loopback is refused even if it would
    /// resolve to this machine. DnsSafeHost drops the brackets of an IPv6 address, which lets
    /// TryParse read it.
    /// </summary>
    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
