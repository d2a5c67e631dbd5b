using System.Numerics;
using Engine;
using Kits.Attribution;
using Kits.Clock;
using Kits.GameService;
using Kits.Messaging;
using Marlow;

namespace Game.Tests.Harness;

/// <summary>
/// One game test: a fresh world, a temporary data folder, scripted kits (clock, game service, messaging,
/// attribution; the others as the test or <see cref="SceneRun"/> chooses), the log captured and the game's
/// process-wide statics reset (before and after). Steps frames at a fixed 1/60 s and feeds taps and keys.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly InputFrame input = new();

    public GameHarness()
    {
        Log.WriteToConsole = false;
        ResetStatics();
        DataDir = Path.Combine(Path.GetTempPath(), "zephra-tests", Guid.NewGuid().ToString("N"));
        App.Configure(DataDir);
        Input.Reset();
        Services.Use(clock: Clock, gameService: Service, messaging: Messaging, attribution: Attribution);
        // Nobody watches a test's ads: they answer on the next frame, as kits.json says.
        HouseAds.Install(answerAtOnce: true);
        World = new World();
        Lines = Log.Capture();
    }

    public string DataDir { get; }

    public World World { get; private set; }

    public LogCapture Lines { get; }

    public ScriptedClock Clock { get; } = new();

    public ScriptedGameService Service { get; } = new();

    /// <summary>
    /// The game closes and starts again on the same data folder and the same cloud: a new world, the process-wide
    /// statics as a new process finds them, the service signed out (its answers and stored bytes stay).
    /// </summary>
    public void Restart()
    {
        World.Dispose();
        ResetStatics();
        App.Configure(DataDir);
        Input.Reset();
        Services.Use(clock: Clock, gameService: Service);
        Service.IsAuthenticated = false;
        World = new World();
    }

    /// <summary>Push messaging: available after 0.1 s; tokens and messages come when a test raises them.</summary>
    public ScriptedMessaging Messaging { get; } = new();

    public ScriptedAttribution Attribution { get; } = new();

    /// <summary>Resets every static of the game that lives for the process, as a fresh start would find them.</summary>
    public static void ResetStatics() => ProcessState.Reset();

    /// <summary>Builds objects as a scene load would: creation calls run once the builder returns.</summary>
    public void Build(Action build) => World.Build(build);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Frame, input);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds, failing after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int limit = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < limit && !condition(); i++) Step();
        Assert.True(condition(), $"condition not met within {maxSeconds} s of game time");
    }

    /// <summary>A press and release at a point in game-view pixels (origin bottom-left), one frame each.</summary>
    public void Tap(Vector2 position)
    {
        input.PointerPosition = position;
        input.PointerHeld = true;
        Step();
        input.PointerHeld = false;
        Step();
    }

    /// <summary>Where a player's finger lands on <paramref name="control"/>: its centre, in game-view pixels.</summary>
    public static Vector2 CentreOf(SceneObject control)
    {
        var rect = control.GetComponent<Engine.UI.UIRect>() ?? throw new InvalidOperationException($"{control.Name} is not on a canvas");
        return rect.WorldRect.Center * rect.Canvas!.ScaleFactor;
    }

    /// <summary>A tap on a control where it stands on screen (whatever is drawn there on top takes it).</summary>
    public void TapOn(SceneObject control) => Tap(CentreOf(control));

    /// <summary>The object named <paramref name="name"/> among <paramref name="root"/>'s descendants.</summary>
    public static SceneObject Child(SceneObject root, string name) =>
        root.GetComponentsInChildren<Engine.UI.UIRect>(true).Select(r => r.SceneObject).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"no {name} under {root.Name}");

    /// <summary>A key pressed for one frame and released the next (Escape is the back key).</summary>
    public void Press(Key key)
    {
        input.KeysHeld.Add(key);
        Step();
        input.KeysHeld.Remove(key);
        Step();
    }

    /// <summary>Holds a key down from the next frame on, until <see cref="Release"/>.</summary>
    public void Hold(Key key)
    {
        input.KeysHeld.Add(key);
        Step();
    }

    /// <summary>Lets go of a held key in the next frame.</summary>
    public void Release(Key key)
    {
        input.KeysHeld.Remove(key);
        Step();
    }

    public int Count(string line) => Lines.Texts.Count(t => t == line);

    public void Dispose()
    {
        Lines.Dispose();
        World.Dispose();
        ResetStatics();
        Input.Reset();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
