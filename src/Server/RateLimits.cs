using System.Threading.RateLimiting;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>
/// Fixed windows of <see cref="Permits"/> requests per key, timed on the server's clock (so a test can move it) by its
/// timestamps, which run on whatever the wall clock does.
/// A key's windows start at its first request and follow one another; a key whose last used window ended more
/// than <see cref="IdleLimit"/> ago is forgotten, so a stream of new addresses or tickets cannot grow the table
/// without end (the next request of a forgotten key starts its windows afresh).
/// </summary>
public sealed class FixedWindows(int permits, TimeSpan window, TimeProvider clock)
{
    /// <summary>How long a key may sit unused, its permits full, before it is dropped.</summary>
    public static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, Partition> partitions = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly long origin = clock.GetTimestamp();
    private TimeSpan nextSweep = TimeSpan.Zero;

    public int Permits { get; } = Math.Max(1, permits);

    public TimeSpan Window { get; } = window > TimeSpan.Zero ? window : throw new ArgumentOutOfRangeException(nameof(window));

    /// <summary>The keys held now.</summary>
    public int Count
    {
        get
        {
            lock (gate) return partitions.Count;
        }
    }

    /// <summary>Takes one permit of <paramref name="key"/>'s current window; false when none is left (a refusal takes nothing).</summary>
    public bool TryTake(string key)
    {
        var now = clock.GetElapsedTime(origin);
        lock (gate)
        {
            if (now >= nextSweep) Sweep(now);
            if (!partitions.TryGetValue(key, out var p) || now - p.Start >= Window + IdleLimit)
                partitions[key] = p = new Partition { Start = now };
            else if (now - p.Start >= Window)
            {
                // The windows run on from the key's first one, as if each had been opened on time.
                p.Start += TimeSpan.FromTicks((now - p.Start).Ticks / Window.Ticks * Window.Ticks);
                p.Used = 0;
            }
            if (p.Used >= Permits) return false;
            p.Used++;
            return true;
        }
    }

    private void Sweep(TimeSpan now)
    {
        List<string>? idle = null;
        foreach (var (key, p) in partitions)
            if (now - p.Start >= Window + IdleLimit) (idle ??= []).Add(key);
        foreach (var key in idle ?? []) partitions.Remove(key);
        nextSweep = now + SweepEvery;
    }

    private sealed class Partition
    {
        public TimeSpan Start;
        public int Used;
    }
}

/// <summary>
/// The server's limit on requests: per client address, then per session ticket, so a caller must pass both. A request
/// the address refuses does not touch the ticket's count; one the ticket refuses has still used the address's permit.
/// </summary>
/// <remarks>The health route "live" and the server's own verification workers are not limited: the queue's pace is theirs to set.</remarks>
public sealed class RequestLimiter(ServerOptions options, TimeProvider clock) : PartitionedRateLimiter<HttpContext>
{
    private static readonly RateLimitLease Granted = new Lease(true);
    private static readonly RateLimitLease Refused = new Lease(false);

    private readonly FixedWindows byAddress = new(options.RateLimit.PerAddress, Window(options), clock);
    private readonly FixedWindows byTicket = new(options.RateLimit.PerTicket, Window(options), clock);

    private static TimeSpan Window(ServerOptions options) => TimeSpan.FromSeconds(Math.Max(0.1, options.RateLimit.WindowSeconds));

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        // A request is one permit; nothing here asks for more or for none.
        ArgumentOutOfRangeException.ThrowIfNotEqual(permitCount, 1);
        if (ServerHealth.Unlimited(resource)) return Granted;
        if (!ReplayEndpoints.IsWorker(resource, options) && !byAddress.TryTake(resource.Connection.RemoteIpAddress?.ToString() ?? ""))
            return Refused;
        if (Endpoints.Ticket(resource) is { } ticket && !byTicket.TryTake(Secrets.Hash(ticket)))
            return Refused;
        return Granted;
    }

    // Nothing waits in a queue: a request over the limit is refused at once.
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
