using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs callbacks on the main thread at the start of a frame. <see cref="Post"/> may be called from any thread;
/// <see cref="After"/> schedules on game time (so headless runs stay deterministic) and must be called on the main thread.
/// </summary>
public sealed class Dispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly List<(float Due, long Order, Action Call)> timed = new();
    private long order;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs <paramref name="action"/> on the first frame at least <paramref name="seconds"/> of game time from now.</summary>
    public void After(float seconds, Action action) => timed.Add((Time.GameTime + MathF.Max(0, seconds), order++, action));

    public int Pending => queue.Count + timed.Count;

    internal void Drain()
    {
        while (queue.TryDequeue(out var a)) Run(a);
        if (timed.Count == 0) return;
        float now = Time.GameTime;
        var due = timed.Where(t => t.Due <= now + 1e-6f).OrderBy(t => t.Due).ThenBy(t => t.Order).ToList();
        if (due.Count == 0) return;
        timed.RemoveAll(t => t.Due <= now + 1e-6f);
        foreach (var t in due) Run(t.Call);
    }

    private static void Run(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"Main-thread callback failed: {e}");
        }
    }
}
