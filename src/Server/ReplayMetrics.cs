using System.Diagnostics.Metrics;
using Zephra.Contracts;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>
/// The verification figures on the meter "Zephra.Server": replays posted and judged, how long playing one again
/// took, and, from the shared database, the queue's depth, its oldest waiting replay and the replays verified per
/// second per worker core. The database figures are read every few seconds by <see cref="ReplayQueueWatch"/>, so
/// a scrape never waits for the database.
/// </summary>
public sealed class ReplayMetrics
{
    public const string MeterName = "Zephra.Server";

    private readonly Counter<long> posted;
    private readonly Counter<long> judged;
    private readonly Histogram<double> verifyTime;
    private volatile QueueStatus last = new();

    public ReplayMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        posted = meter.CreateCounter<long>("zephra.replays.posted", "{replay}", "Replays posted beside a score (a file posted again is not counted).");
        judged = meter.CreateCounter<long>("zephra.replays.judged", "{replay}", "Replays a worker has judged, by the state they reached.");
        verifyTime = meter.CreateHistogram<double>("zephra.replays.verify.duration", "ms", "How long playing one replay again took a worker.");
        meter.CreateObservableGauge("zephra.replays.queue.depth", () => last.Pending, "{replay}", "Replays waiting for a verdict.");
        meter.CreateObservableGauge("zephra.replays.oldest_pending.age", () => last.OldestPendingSeconds, "s", "How long the oldest replay waiting has waited.");
        meter.CreateObservableGauge("zephra.replays.verified.rate_per_core", () => last.PerCorePerSecond, "{replay}/s", "Replays verified per second per worker core, over the last minute.");
    }

    public QueueStatus Last => last;

    public void Posted() => posted.Add(1);

    public void Judged(string state, long ms)
    {
        judged.Add(1, new KeyValuePair<string, object?>("state", state));
        verifyTime.Record(Math.Max(0, ms));
    }

    public void Seen(QueueStatus status) => last = status;
}

/// <summary>Reads the queue's figures for the metrics every few seconds while the server runs.</summary>
public sealed class ReplayQueueWatch(Store store, ReplayMetrics metrics, ILogger<ReplayQueueWatch> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        do
        {
            try
            {
                metrics.Seen(await store.QueueStatus(stoppingToken));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Replay queue figures not read: {Type}: {Message}", e.GetType().Name, e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
