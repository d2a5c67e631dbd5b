using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Scenes;

/// <summary>The real scene in play, the bot aiming and the round being recorded: frames in which nothing new happens allocate nothing.</summary>
public sealed class SteadyPlayTests
{
    [Fact]
    public void While_the_bot_waits_for_its_moment_no_frame_allocates()
    {
        using var run = new SceneRun(seed: 7, autoplay: true, skill: 0.2f);
        run.H.StepUntil(() => Gm.GameState == GameState.Playing && Crane.CubeNumber >= 4, 120);
        run.H.Step(600); // every path of a round's frame has run (and been compiled) by now
        var recorder = Assert.Single(run.H.World.FindAll<ReplayRecorder>());

        int steady = 0;
        var allocating = new List<string>();
        // A round's start and a heart lost or given back start what follows them (a new round's first contacts, the
        // picture of a death two seconds later, the revive): frames soon after them are not steady.
        float eventAt = float.NegativeInfinity;
        PlayerController.PlayerEventHandler onHeart = () => eventAt = Time.GameTime;
        GameManager.GameStateChangedHandler onState = (state, old) =>
        {
            if (state == GameState.Playing && old == GameState.Prepare) eventAt = Time.GameTime;
        };
        PlayerController.PlayerLostLife += onHeart;
        PlayerController.PlayerGetExtraLife += onHeart;
        GameManager.GameStateChanged += onState;
        for (int i = 0; i < 3000 && steady < 400; i++)
        {
            // Steady: the same block hangs ready at the hook before and after, in a round being played, no object
            // came or went (a landing, a coin, a cloud or an explosion makes objects, and may allocate), and no round
            // started and no heart was lost or given back in the last few seconds.
            var hanging = run.Hanging();
            int objects = run.H.World.Objects.Count;
            bool ready = Gm.GameState == GameState.Playing && PlayerController.CanDrop && hanging != null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.H.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool afterEvent = Time.GameTime - eventAt < ScreenshotSharer.CaptureDelay + 2f;
            if (!ready || afterEvent || run.Hanging() != hanging || hanging!.isNewCube == false || run.H.World.Objects.Count != objects) continue;
            Assert.True(recorder.RoundStartFrame >= 0, $"frame {Time.FrameCount}: a round in play is not being recorded");
            steady++;
            if (bytes != 0) allocating.Add($"frame {Time.FrameCount}: {bytes} bytes");
        }

        PlayerController.PlayerLostLife -= onHeart;
        PlayerController.PlayerGetExtraLife -= onHeart;
        GameManager.GameStateChanged -= onState;
        Assert.True(steady >= 200, $"only {steady} steady frames");
        Assert.Empty(allocating);
    }
}
