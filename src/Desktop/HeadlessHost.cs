using Engine;
using Zephra.Bench;

namespace Zephra.Desktop;

/// <summary>Runs the frame loop without a window at a fixed frame time, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs until the frame limit (default 600), a quit or an ending signal; returns the frames run.</summary>
    public static int Run(World world, string scene, Options options)
    {
        world.Renderer = new HeadlessRenderer();
        world.LoadSceneNow(scene);
        var input = new InputFrame();
        int limit = options.Frames ?? 600;
        int frames = 0;
        while (frames < limit && !world.QuitRequested && !EndingSignals.Received)
        {
            world.Step(FrameTime, input);
            frames++;
            StartupBenchmark.FrameDone();
        }
        return frames;
    }
}
