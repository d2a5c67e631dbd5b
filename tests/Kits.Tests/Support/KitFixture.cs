using Engine;
using Kits.Social;

namespace Kits.Tests;

/// <summary>A running world and a temporary data folder for one test; kit answers arrive as frames are stepped.</summary>
public sealed class KitFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly InputFrame input = new();

    public KitFixture()
    {
        Log.WriteToConsole = false;
        Input.Reset();
        World = new World();
        DataFolder = Directory.CreateTempSubdirectory("zephra-kits-").FullName;
        App.Configure(DataFolder); // as the game runs: log lines name the kits' files inside it
    }

    public World World { get; }

    public string DataFolder { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame, input);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>A press and release on the centre of <paramref name="control"/>, one frame each, as a player taps.</summary>
    public void Tap(SceneObject control)
    {
        var rect = control.GetComponent<Engine.UI.UIRect>()!;
        input.PointerPosition = rect.WorldRect.Center * rect.Canvas!.ScaleFactor;
        input.PointerHeld = true;
        Step();
        input.PointerHeld = false;
        Step();
    }

    /// <summary>A key pressed for one frame and released the next (Escape is the back key).</summary>
    public void Press(Key key)
    {
        input.KeysHeld.Add(key);
        Step();
        input.KeysHeld.Remove(key);
        Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds (at most five seconds of game time).</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 300 && !done(); i++) World.Step(Frame, input);
        Assert.True(done(), "the kit never answered");
    }

    /// <summary>Makes a call with a callback and steps until it answers.</summary>
    public T Await<T>(Action<Action<T>> call) where T : class
    {
        T? answer = null;
        call(a => answer = a);
        StepUntil(() => answer != null);
        return answer!;
    }

    public void WriteKits(string json) => File.WriteAllText(Path.Combine(DataFolder, "kits.json"), json);

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A folder under the system's temporary area; leaving it is harmless.
        }
    }
}

/// <summary>Answers login prompts from a queue of names (null declines) and counts how often it was asked.</summary>
public sealed class QueuePrompt(params string?[] names) : ISocialPrompt
{
    private readonly Queue<string?> answers = new(names);

    public int Asked { get; private set; }

    public bool PostShares { get; set; } = true;

    public SharePreview? LastShare { get; private set; }

    public void Enqueue(string? name) => answers.Enqueue(name);

    public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
    {
        Asked++;
        answer(answers.Count > 0 ? answers.Dequeue() : null);
    }

    public void ConfirmShare(SharePreview preview, Action<bool> answer)
    {
        LastShare = preview;
        answer(PostShares);
    }
}
