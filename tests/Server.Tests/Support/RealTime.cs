using Engine;

namespace Server.Tests;

/// <summary>Stepping a world while answers come over the network, in real time.</summary>
public static class RealTime
{
    /// <summary>Steps <paramref name="world"/> until <paramref name="done"/> holds, at most <paramref name="seconds"/> of real time; false if it never did.</summary>
    public static bool StepUntil(World world, Func<bool> done, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f, InputFrame.Idle);
            if (!done()) Thread.Sleep(1);
        }
        return done();
    }
}
