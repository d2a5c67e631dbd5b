using System.Net.Http.Json;
using System.Runtime.InteropServices;
using Engine;
using Marlow;
using Zephra.Contracts;

namespace Zephra.Desktop;

/// <summary>
/// zephra --verify-worker --server URL: takes the replays a zephra-server has waiting for this build and platform,
/// one at a time, plays each again exactly as --verify does, and reports the verdict. A replay whose header names
/// another build or platform than the one it was posted as is judged "invalid". Server failures are waited out and
/// tried again; a job whose lease ran out meanwhile is the next worker's. Stops on Ctrl+C or SIGTERM between jobs,
/// or, with --until-empty, once the queue has nothing left for it.
/// </summary>
public static class VerifyWorker
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan[] Backoff = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)];

    public static int Run(string? server, bool untilEmpty)
    {
        if (server == null || !Uri.TryCreate(server.EndsWith('/') ? server : server + "/", UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
        {
            Console.Error.WriteLine("zephra: --verify-worker needs --server with an http or https address");
            return 2;
        }
        if (Environment.GetEnvironmentVariable(ReplayRoutes.KeyVariable) is not { Length: > 0 } key)
        {
            Console.Error.WriteLine($"zephra: --verify-worker needs the server's worker key in {ReplayRoutes.KeyVariable}");
            return 2;
        }
        // The rounds played again keep their log to themselves; the worker's own lines go to stderr.
        Log.WriteToConsole = false;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add(ReplayRoutes.KeyHeader, key);
        var me = new ClaimRequest
        {
            Worker = $"{Environment.MachineName}-{Environment.ProcessId}",
            Build = ReplayRecorder.BuildId,
            Platform = RuntimeInformation.RuntimeIdentifier,
            Max = 1,
            Cores = 1, // rounds are played one after another on one thread
        };
        Say($"verify worker {me.Worker} for build {me.Build} on {me.Platform}, server {url}");
        long judged = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var claim = Retry(() => Post<ClaimRequest, ClaimResult>(http, ReplayRoutes.Claim, me, stop.Token), stop.Token);
                if (claim == null) break; // stopping
                if (claim.Jobs.Count == 0)
                {
                    if (untilEmpty) break;
                    stop.Token.WaitHandle.WaitOne(Idle);
                    continue;
                }
                foreach (var job in claim.Jobs)
                {
                    var report = Judge(job, me.Worker);
                    var answer = Retry(() => Post<ReportRequest, ReportResult>(http, ReplayRoutes.Report, report, stop.Token), stop.Token, lostLease: true);
                    // Stopping: the round has been played, so its verdict is still worth one try.
                    if (answer == null && stop.IsCancellationRequested) answer = Post<ReportRequest, ReportResult>(http, ReplayRoutes.Report, report, CancellationToken.None).Item1;
                    judged++;
                    var outcome = answer?.State ?? (stop.IsCancellationRequested ? "not reported (stopping: the job goes back when its lease runs out)" : "not taken (lease lost)");
                    Say($"replay {job.ReplayId}: {report.Verdict}, claimed {job.ClaimedScore}, played {report.Score} in {report.Ms} ms -> {outcome}");
                }
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"zephra: {e.Message}");
            return 1;
        }
        Say($"verify worker stopped after {judged} replays");
        return 0;
    }

    /// <summary>Plays one job's replay again and makes its report.</summary>
    public static ReportRequest Judge(ReplayJob job, string worker)
    {
        var report = new ReportRequest { ReplayId = job.ReplayId, Lease = job.Lease, Worker = worker };
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(job.Replay);
        }
        catch (FormatException)
        {
            report.Verdict = "invalid";
            report.Detail = "the job's replay is not base64";
            return report;
        }
        string? header = null;
        try
        {
            var r = Replay.FromBytes(bytes);
            if (r.Build != job.Build || r.Platform != job.Platform) header = $"the replay is of build {r.Build} on {r.Platform}, posted as {job.Build} on {job.Platform}";
        }
        catch (InvalidDataException e)
        {
            header = e.Message;
        }
        if (header != null)
        {
            report.Verdict = "invalid";
            report.Detail = header;
            return report;
        }
        var file = Path.Combine(Path.GetTempPath(), $"zephra-job-{Environment.ProcessId}-{job.ReplayId}{Replay.Extension}");
        try
        {
            File.WriteAllBytes(file, bytes);
            var v = ReplayCheck.VerifyFile(file);
            report.Verdict = v.Verdict;
            report.Score = v.Score;
            report.Ms = v.Ms;
            report.Detail = v.FirstMismatch;
        }
        finally
        {
            File.Delete(file);
        }
        return report;
    }

    /// <summary>Tries a call until it answers; null when stopping, or (for a report) when the job is no longer this worker's.</summary>
    private static T? Retry<T>(Func<(T? Result, int Status)> call, CancellationToken stop, bool lostLease = false) where T : class
    {
        for (int attempt = 0; !stop.IsCancellationRequested; attempt++)
        {
            var (result, status) = call();
            if (result != null) return result;
            if (lostLease && status == 409) return null;
            if (status is 401 or 400) throw new InvalidOperationException($"the server refused the worker (HTTP {status}): is {ReplayRoutes.KeyVariable} the server's key?");
            var wait = Backoff[Math.Min(attempt, Backoff.Length - 1)];
            Say($"server call failed ({(status == 0 ? "no answer" : $"HTTP {status}")}); trying again in {wait.TotalSeconds:0} s");
            stop.WaitHandle.WaitOne(wait);
        }
        return null;
    }

    private static (TResult?, int) Post<TRequest, TResult>(HttpClient http, string route, TRequest body, CancellationToken stop) where TResult : class
    {
        try
        {
            var sent = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest>)BackendJson.Options.GetTypeInfo(typeof(TRequest));
            var read = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<TResult>)BackendJson.Options.GetTypeInfo(typeof(TResult));
            using var response = http.PostAsJsonAsync(route.TrimStart('/'), body, sent, stop).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return (null, (int)response.StatusCode);
            return (response.Content.ReadFromJsonAsync(read, stop).GetAwaiter().GetResult(), 200);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            return (null, 0);
        }
        catch (OperationCanceledException)
        {
            return (null, 0);
        }
    }

    private static void Say(string line)
    {
        try
        {
            Console.Error.WriteLine($"[worker] {line}");
        }
        catch (IOException)
        {
        }
    }
}
