using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A test world with a game view of a given size and a pointer that presses, moves and releases in view pixels.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly InputFrame frame = new();

    public UiFixture(int viewWidth = 540, int viewHeight = 960)
    {
        Screen.SetSize(viewWidth, viewHeight);
        World = new TestWorld();
    }

    public TestWorld World { get; }

    /// <summary>Pixels per reference unit of a default canvas in this view.</summary>
    public float Scale => MathF.Min(Screen.Width / 1080f, Screen.Height / 1920f);

    public Canvas Canvas(int sortOrder = 0) => UiFactory.Canvas("Canvas" + sortOrder, sortOrder);

    /// <summary>A view pixel of a canvas point (reference units).</summary>
    public Vector2 Pixel(Vector2 canvasPoint) => canvasPoint * Scale;

    public void Frame(bool held, Vector2 pixel, float wheel = 0, string typed = "", params Key[] keys)
    {
        frame.PointerHeld = held;
        frame.PointerPosition = pixel;
        frame.Wheel = wheel;
        frame.Typed.Clear();
        frame.Typed.AddRange(typed);
        frame.KeysHeld.Clear();
        foreach (var k in keys) frame.KeysHeld.Add(k);
        World.Step(frame);
    }

    public void Click(Vector2 pixel)
    {
        Frame(true, pixel);
        Frame(false, pixel);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Frame(true, from);
        for (int i = 1; i <= steps; i++) Frame(true, Vector2.Lerp(from, to, i / (float)steps));
        Frame(false, to);
    }

    public void Dispose()
    {
        World.Dispose();
        Screen.SetSize(540, 960);
        Input.Reset();
    }
}
