using Engine;
using Kits.Social;

namespace Kits.Tests;

/// <summary>A running world and a temporary data folder for one test; kit answers arrive as frames are stepped.</summary>
public sealed class KitFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public KitFixture()
    {
        Log.WriteToConsole = false;
        World = new World();
        DataFolder = Directory.CreateTempSubdirectory("zephra-kits-").FullName;
        App.Configure(DataFolder); // as the game runs: log lines name the kits' files inside it
    }

    public World World { get; }

    public string DataFolder { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame, InputFrame.Idle);
    }

    /// <summary>Steps until <paramref name="done"/> holds (at most five seconds of game time).</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 300 && !done(); i++) World.Step(Frame, InputFrame.Idle);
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
