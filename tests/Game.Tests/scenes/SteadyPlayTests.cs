using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.scenes;

/// <summary>The real scene in play, the bot aiming: frames in which nothing new happens allocate nothing.</summary>
public sealed class SteadyPlayTests
{
    [Fact]
    public void While_the_bot_waits_for_its_moment_no_frame_allocates()
    {
        using var run = new SceneRun(seed: 7, autoplay: true, skill: 0.2f);
        run.H.StepUntil(() => Gm.GameState == GameState.Playing && Crane.CubeNumber >= 4, 120);
        run.H.Step(600); // every path of a round's frame has run (and been compiled) by now

        int steady = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 3000 && steady < 400; i++)
        {
            // Steady: the same block hangs ready at the hook before and after, in a round being played, and no
            // object came or went (a landing, a coin, a cloud or an explosion makes objects, and may allocate).
            var hanging = run.Hanging();
            int objects = run.H.World.Objects.Count;
            bool ready = Gm.GameState == GameState.Playing && PlayerController.CanDrop && hanging != null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.H.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ready || run.Hanging() != hanging || hanging!.isNewCube == false || run.H.World.Objects.Count != objects) continue;
            steady++;
            if (bytes != 0) allocating.Add($"frame {Time.FrameCount}: {bytes} bytes");
        }

        Assert.True(steady >= 200, $"only {steady} steady frames");
        Assert.Empty(allocating);
    }
}
