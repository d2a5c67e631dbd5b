using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Yield this to resume after <see cref="Seconds"/> of game time (always on a later frame, even for 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume once the condition holds (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to resume once the condition stops holding.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to resume at the end of this frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>A running routine: a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is stepped, and the one below continues
    /// when it ends.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();

    internal Routine(Component owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public string Name { get; }

    public Component Owner { get; }

    /// <summary>
    /// Goes from true to false once, through Stop, whether the body ended, threw or was stopped;
    /// routines waiting on this one test it.
    /// </summary>
    public bool IsRunning { get; private set; } = true;

    internal object? Wait { get; set; }

    /// <summary>
    /// Set only when the wait is a WaitSeconds; otherwise it holds a stale value.
    /// </summary>
    internal float ResumeAt { get; set; }

    internal int YieldFrame { get; set; }

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }

    /// <summary>The method name behind a compiler-made iterator ("&lt;Countdown&gt;d__3" → "Countdown").</summary>
    internal static string NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>');
            // For "<Countdown>d__3" the '>' is at 10, so [1..10] gives "Countdown"; with nothing
            // between the brackets, end is 1 and the full type name is returned.
            if (end > 1) return n[1..end];
        }
        return n;
    }
}

/// <summary>Runs every routine of a world, resumed at two points of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body, string name)
    {
        var r = new Routine(owner, body, name);
        // Listed before its first step, so the body can already be found and stopped by owner or
        // name while it runs.
        routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Whether <paramref name="owner"/> has a routine that has not finished.</summary>
    internal bool HasRunning(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.IsRunning) return true;
        return false;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.IsRunning && r.Name == name) r.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.IsRunning) r.Stop();
    }

    internal void ResumeFrame()
    {
        // Routines started during the pass land beyond this count and are left for a later frame.
        int count = routines.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            // The frame test keeps a wait from ending in the frame it began, even WaitSeconds(0).
            if (!r.IsRunning || r.YieldFrame >= frame || r.Wait is WaitEndOfFrame) continue;
            // An inactive or disabled owner ends its routine for good; it does not pause it.
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            // Waiting on another routine depends on list order: if that one sits earlier and ends
            // in this pass, the waiter resumes in the same frame, otherwise a frame later. Any
            // unrecognised yielded value just waits one frame.
            bool ready = r.Wait switch
            {
                null => true,
                WaitSeconds => Time.GameTime >= r.ResumeAt - 1e-6f,
                WaitUntil u => u.Condition(),
                WaitWhile w => !w.Condition(),
                Routine other => !other.IsRunning,
                _ => true,
            };
            if (ready) Advance(r);
        }
        RemoveFinished();
    }

    internal void ResumeEndOfFrame()
    {
        // There is no frame test here, so a wait yielded earlier in this frame ends now. Each
        // routine is visited once, so yielding WaitEndOfFrame again holds until the next pass.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.Wait is WaitEndOfFrame)
            {
                if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
                Advance(r);
            }
        }
        RemoveFinished();
    }

    internal void Compact() => RemoveFinished();

    private void RemoveFinished() => routines.RemoveAll(static r => !r.IsRunning);

    private static void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine {r.Name} of {r.Owner.GetType().Name}: {(e is TargetInvocationException { InnerException: { } inner } ? inner : e)}");
                r.Stop();
                return;
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (!r.IsRunning) return; // stopped itself
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Stop(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // The nested body starts within this same call, and its parent later resumes
                // without losing a frame.
                r.Stack.Push(nested);
                continue;
            }
            r.Wait = y;
            r.YieldFrame = Time.FrameCount;
            if (y is WaitSeconds ws) r.ResumeAt = Time.GameTime + ws.Seconds;
            return;
        }
    }
}

/// <summary>Delayed calls: a component's callback after some seconds of game time, each behind a <see cref="DelayedCall"/> handle.</summary>
public sealed class DelayedCalls
{
    private readonly List<DelayedCall> entries = new();

    /// <summary>Books <paramref name="call"/> for <paramref name="delay"/> seconds from now; one already waiting moves there.</summary>
    internal void Add(DelayedCall call, float delay)
    {
        call.Book(Time.GameTime + MathF.Max(0, delay), Time.FrameCount);
        if (!call.Listed)
        {
            call.Listed = true;
            entries.Add(call);
        }
    }

    internal void Cancel(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Cancel();
    }

    internal void Fire()
    {
        if (entries.Count == 0) return;
        int count = entries.Count;
        float now = Time.GameTime;
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (!e.IsPending) continue;
            if (e.Owner.IsDestroyed) { e.Cancel(); continue; }
            if (e.Frame >= frame || now < e.Due - 1e-6f) continue;
            e.Finish();
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                Log.Error($"Delayed call of {e.Owner.GetType().Name}: {ex}");
            }
        }
        // A call booked again by a callback above is pending and stays; the rest leave the list.
        entries.RemoveAll(static e =>
        {
            if (e.IsPending) return false;
            e.Listed = false;
            return true;
        });
    }
}

/// <summary>A component's call waiting in the world's <see cref="DelayedCalls"/>; cancelling it before it runs means it never runs.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action call)
    {
        Owner = owner;
        Call = call;
    }

    internal Component Owner { get; }

    internal Action Call { get; }

    /// <summary>Game time at which it runs, in seconds.</summary>
    public float Due { get; private set; }

    internal int Frame { get; private set; }

    internal bool Listed { get; set; }

    /// <summary>True from booking until it runs or is cancelled (or its component is destroyed).</summary>
    public bool IsPending { get; private set; }

    /// <summary>Stops the call from running; does nothing once it has run.</summary>
    public void Cancel() => IsPending = false;

    internal void Book(float due, int frame)
    {
        Due = due;
        Frame = frame;
        IsPending = true;
    }

    internal void Finish() => IsPending = false;
}
