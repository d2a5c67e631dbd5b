namespace Zephra.Server.Storage;

/// <summary>
/// Deletes expired session tickets and social tokens every <see cref="ServerOptions.SweepMinutes"/>, by the
/// server's clock, so credentials of players who never come back do not pile up.
/// </summary>
public sealed class CredentialSweeper(Database db, ServerOptions options, TimeProvider clock, ILogger<CredentialSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(Math.Max(1.0 / 600, options.SweepMinutes)), clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    int removed = await Sweep(stoppingToken);
                    if (removed > 0) log.LogDebug("Deleted {Count} expired credentials", removed);
                }
                catch (DatabaseUnavailableException)
                {
                    // The outage is told once by the outage itself; the next sweep tries again.
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Sweeping expired credentials failed: {Type}: {Message}", e.GetType().Name, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // shutting down
        }
    }

    /// <summary>Deletes what has expired now; answers how many rows went.</summary>
    public Task<int> Sweep(CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.InTransaction(async s =>
            await s.Execute("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now))
            + await s.Execute("DELETE FROM social_tokens WHERE expires_at <= @now", ("@now", now)), ct);
    }
}
