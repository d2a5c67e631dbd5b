using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    F1,
    F2,

    /// <summary>The gamepad's bottom face button (A on most pads): drops, like a tap.</summary>
    PadA,

    /// <summary>The gamepad's right face button (B on most pads): the back key.</summary>
    PadB,
}

/// <summary>What the host read from the devices for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>A frame in which nothing is touched or pressed (read-only by convention: never fill it).</summary>
    public static readonly InputFrame Idle = new();

    public bool PointerHeld;
    public Vector2 PointerPosition;
    public float Wheel;
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<char> Typed = new();
}

/// <summary>
/// Input state of the current frame. Positions are window pixels with the origin at the bottom left.
/// The host feeds one <see cref="InputFrame"/> per frame; "down" and "up" are edges against the previous frame.
/// </summary>
public static class Input
{
    private static bool held, wasHeld;
    private static readonly HashSet<Key> Keys = new();
    private static readonly HashSet<Key> PreviousKeys = new();
    private static readonly List<char> TypedChars = new();
    private static Vector2 tapPosition;
    private static int tapStage;

    public static bool PointerDown => held && !wasHeld;

    public static bool PointerHeld => held;

    public static bool PointerUp => !held && wasHeld;

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Scroll wheel movement this frame (positive scrolls up).</summary>
    public static float Wheel { get; private set; }

    /// <summary>Fingers on the screen: 1 while the primary pointer is held, else 0.</summary>
    public static int TouchCount => held ? 1 : 0;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static IReadOnlyList<char> Typed => TypedChars;

    public static bool GetKeyDown(Key key) => Keys.Contains(key) && !PreviousKeys.Contains(key);

    public static bool GetKeyUp(Key key) => !Keys.Contains(key) && PreviousKeys.Contains(key);

    public static bool GetKey(Key key) => Keys.Contains(key);

    /// <summary>
    /// Makes the next frame see the pointer go down at <paramref name="position"/> and the frame after see it
    /// go up there, whatever the devices say (the autoplay bot and scripted tests tap this way).
    /// </summary>
    public static void QueueTap(Vector2 position)
    {
        tapPosition = position;
        tapStage = 1;
    }

    /// <summary>True while a queued tap has not finished.</summary>
    public static bool TapPending => tapStage != 0;

    /// <summary>Takes the devices' state for the frame that begins; only the world's step calls it.</summary>
    internal static void Feed(InputFrame frame)
    {
        wasHeld = held;
        held = frame.PointerHeld;
        PointerPosition = frame.PointerPosition;
        if (tapStage == 1)
        {
            held = true;
            PointerPosition = tapPosition;
            tapStage = wasHeld ? 1 : 2; // wait for a real press to end so the tap is a fresh edge
            if (wasHeld) held = false;
        }
        else if (tapStage == 2)
        {
            held = false;
            PointerPosition = tapPosition;
            tapStage = 0;
        }
        Wheel = frame.Wheel;
        PreviousKeys.Clear();
        PreviousKeys.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(frame.KeysHeld);
        TypedChars.Clear();
        TypedChars.AddRange(frame.Typed);
    }

    public static void Reset()
    {
        PlayerInput.Reset();
        held = wasHeld = false;
        tapStage = 0;
        PointerPosition = Vector2.Zero;
        Wheel = 0;
        Keys.Clear();
        PreviousKeys.Clear();
        TypedChars.Clear();
    }
}
