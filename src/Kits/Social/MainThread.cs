using Engine;

namespace Kits;

/// <summary>How kits answer: on the main thread, on a later frame, after a short delay of game time.</summary>
internal static class MainThread
{
    public static ScheduledCall After(float seconds, Action callback)
    {
        var world = World.Current ?? throw new InvalidOperationException("Kit callbacks need a running world.");
        return world.Dispatcher.After(seconds, callback);
    }

    /// <summary>Books a call that ran again (see <see cref="Dispatcher.Again"/>): a repeating call allocates nothing.</summary>
    public static ScheduledCall Again(ScheduledCall call, float seconds)
    {
        var world = World.Current ?? throw new InvalidOperationException("Kit callbacks need a running world.");
        return world.Dispatcher.Again(call, seconds);
    }
}
