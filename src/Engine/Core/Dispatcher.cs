using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs callbacks on the main thread at the start of a frame. <see cref="Post"/> may be called from any thread;
/// <see cref="After"/> schedules on game time (so headless runs stay deterministic), must be called on the main
/// thread and returns a handle that can cancel the call. Draining allocates nothing.
/// </summary>
public sealed class Dispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    // Pending timed calls, kept sorted by due time and then by the order they were asked for.
    private readonly List<ScheduledCall> timed = new();
    private readonly List<ScheduledCall> due = new();
    private long order;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>
    /// Runs <paramref name="action"/> on the first frame at least <paramref name="seconds"/> of game time from now
    /// (a later frame, even for 0). <see cref="ScheduledCall.Cancel"/> on the handle stops it from running.
    /// </summary>
    public ScheduledCall After(float seconds, Action action)
    {
        var call = new ScheduledCall(Time.GameTime + MathF.Max(0, seconds), order++, action);
        Insert(call);
        return call;
    }

    /// <summary>
    /// Books <paramref name="call"/> again, <paramref name="seconds"/> of game time from now, as <see cref="After"/>
    /// books a new one: a call that repeats (a poll) keeps its one handle and allocates nothing. A call that is still
    /// waiting moves to the new time; a cancelled one is waiting again.
    /// </summary>
    public ScheduledCall Again(ScheduledCall call, float seconds)
    {
        timed.Remove(call);
        call.Rebook(Time.GameTime + MathF.Max(0, seconds), order++);
        Insert(call);
        return call;
    }

    private void Insert(ScheduledCall call)
    {
        int at = timed.Count;
        while (at > 0 && timed[at - 1].Due > call.Due) at--; // after every call due at the same time or sooner
        timed.Insert(at, call);
    }

    /// <summary>Callbacks waiting: posted ones and timed ones not yet run or cancelled.</summary>
    public int Pending
    {
        get
        {
            int live = 0;
            foreach (var t in timed)
                if (!t.IsCancelled) live++;
            return queue.Count + live;
        }
    }

    internal void Drain()
    {
        while (queue.TryDequeue(out var a)) Run(a);
        if (timed.Count == 0) return;
        float now = Time.GameTime + 1e-6f;
        // Due calls leave the list before any runs, so a callback may schedule (for a later frame) or cancel freely.
        int kept = 0;
        for (int i = 0; i < timed.Count; i++)
        {
            var call = timed[i];
            if (call.IsCancelled) continue;
            if (call.Due <= now) due.Add(call);
            else timed[kept++] = call;
        }
        timed.RemoveRange(kept, timed.Count - kept);
        foreach (var call in due)
        {
            // Cancelled, or booked again for later, by a call that ran before it.
            if (call.IsCancelled || call.Due > now) continue;
            call.Finish();
            Run(call.Action);
        }
        due.Clear();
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

/// <summary>A call waiting in the <see cref="Dispatcher"/>; cancelling it before it runs means it never runs.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(float due, long order, Action action)
    {
        Due = due;
        Order = order;
        Action = action;
    }

    /// <summary>Game time at which it runs, in seconds.</summary>
    public float Due { get; private set; }

    internal long Order { get; private set; }

    internal Action Action { get; }

    /// <summary>True once cancelled before it ran.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>True once it has run.</summary>
    public bool HasRun { get; private set; }

    /// <summary>Stops the call from running; does nothing once it has run.</summary>
    public void Cancel()
    {
        if (!HasRun) IsCancelled = true;
    }

    internal void Finish() => HasRun = true;

    internal void Rebook(float due, long order)
    {
        Due = due;
        Order = order;
        HasRun = false;
        IsCancelled = false;
    }
}
