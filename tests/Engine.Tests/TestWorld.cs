using Engine;

namespace Engine.Tests;

/// <summary>A fresh world for one test, stepped with a fixed frame time; disposing it ends the world.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld()
    {
        Log.WriteToConsole = false;
        Input.Reset();
        World = new World();
    }

    public World World { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt, InputFrame.Idle);
    }

    /// <summary>Runs one frame with what the devices said in <paramref name="input"/>.</summary>
    public void Step(InputFrame input, float dt = Frame) => World.Step(dt, input);

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float dt = Frame) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Builds objects as a scene load would: creation calls run once the builder returns.</summary>
    public void Build(Action build) => World.Build(build);

    public void Dispose() => World.Dispose();
}
