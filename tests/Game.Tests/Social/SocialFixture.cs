using Engine;
using Kits.Backend;
using Kits.Social;
using Marlow;

namespace Game.Tests.Social;

/// <summary>A world with the social manager on scripted kits (or given ones), its log captured.</summary>
public sealed class SocialFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public SocialFixture(ISocialNetwork? social = null, IGameBackend? backend = null)
    {
        Log.WriteToConsole = false;
        World = new World();
        Capture = Log.Capture();
        ProcessState.Reset();
        Social = social ?? new ScriptedSocialNetwork { IsInitialized = true };
        Backend = backend ?? new ScriptedGameBackend();
        Services.Use(social: Social, backend: Backend);
        var obj = new SceneObject("FacebookAndPlayFabManager");
        Manager = obj.AddComponent<FacebookAndPlayFabManager>();
        Manager.Configure("TITLE", "https://example.com/zephra", "Zephra", "Stack it high", "https://example.com/zephra.png");
        Step();
    }

    public World World { get; }

    public LogCapture Capture { get; }

    public ISocialNetwork Social { get; }

    public IGameBackend Backend { get; }

    public ScriptedSocialNetwork Scripted => (ScriptedSocialNetwork)Social;

    public ScriptedGameBackend ScriptedBackend => (ScriptedGameBackend)Backend;

    public FacebookAndPlayFabManager Manager { get; }

    /// <summary>Texts logged since the world was made, social lines only.</summary>
    public List<string> SocialLines => Capture.Texts.Where(t => t.StartsWith("Rankwell.", StringComparison.Ordinal) || t.StartsWith("FacebookAndPlayFabManager.", StringComparison.Ordinal)).ToList();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame, InputFrame.Idle);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) World.Step(Frame, InputFrame.Idle);
        Assert.True(done(), "never happened");
    }

    /// <summary>
    /// Steps until <paramref name="done"/>, for at most 10 s of the wall clock: for answers that come from another
    /// thread (an HTTP handler standing in for a server), which game time alone does not bring.
    /// </summary>
    public void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "never happened");
    }

    public void Dispose()
    {
        Capture.Dispose();
        World.Dispose();
        ProcessState.Reset();
    }
}
