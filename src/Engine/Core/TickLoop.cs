namespace Engine;

/// <summary>
/// Drives a world at a fixed tick of <see cref="Tick"/> seconds from a display's frame times, so how fast or
/// unevenly the display runs never changes what happens in the game: the world only ever sees steps of one tick,
/// as it does headless and in tests.
/// </summary>
/// <remarks>
/// Order of one display frame (<see cref="Advance"/>): the devices as the host read them into <see cref="Devices"/>
/// are sampled → the frame's time (capped at <see cref="Time.MaximumDeltaTime"/>), times the world's
/// <see cref="World.Speed"/>, is added to the time owed →
/// as many ticks run as the time owed calls for, each a <see cref="World.Step(float, InputFrame, bool)"/> with the
/// input sampled for it, drawing after the last only → when no tick was due, the picture is drawn as it stands.
/// A press or release the devices showed between two ticks reaches exactly one tick, however many display frames
/// or ticks fall between: a tap shorter than a tick still goes down in one tick and up in the next.
/// </remarks>
public sealed class TickLoop
{
    /// <summary>Length of one tick of game logic.</summary>
    public const float Tick = 1f / 60f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly World world;
    private readonly InputFrame tick = new();
    private readonly bool[] keyFed = new bool[AllKeys.Length];
    private readonly bool[] keyChanged = new bool[AllKeys.Length];
    private bool pointerFed, pointerChanged;
    private float wheel;
    private readonly List<char> typed = new();
    private double owed;

    public TickLoop(World world) => this.world = world;

    /// <summary>What the devices say now; the host fills it before each <see cref="Advance"/>.</summary>
    public InputFrame Devices { get; } = new();

    /// <summary>Ticks run so far.</summary>
    public long Ticks { get; private set; }

    /// <summary>Whether a frame of <paramref name="elapsed"/> seconds would run at least one tick.</summary>
    public bool TickDue(float elapsed) => TicksDue(elapsed) > 0;

    /// <summary>How many ticks a frame of <paramref name="elapsed"/> seconds would run without a limit (counted as <see cref="Advance"/> counts them).</summary>
    public int TicksDue(float elapsed)
    {
        double left = owed + Owed(elapsed);
        int due = 0;
        for (; left >= Tick - 1e-7; left -= Tick) due++;
        return due;
    }

    // A display frame's time as ticks owed: capped, so a stall does not run minutes of ticks, and sped up as the world asks.
    private double Owed(float elapsed) => (double)MathF.Min(MathF.Max(elapsed, 0f), Time.MaximumDeltaTime) * world.Speed;

    /// <summary>
    /// Runs the ticks that <paramref name="elapsed"/> seconds of display time call for, at most
    /// <paramref name="limit"/> of them (the rest stays owed for the next frame), and draws once; returns the ticks run.
    /// </summary>
    public int Advance(float elapsed, int limit = int.MaxValue)
    {
        Sample();
        owed += Owed(elapsed);
        int run = 0;
        while (owed >= Tick - 1e-7 && run < limit)
        {
            owed -= Tick;
            run++;
            bool last = run == limit || owed < Tick - 1e-7;
            world.Step(Tick, Next(), draw: last);
            Ticks++;
        }
        if (run == 0) world.Draw();
        return run;
    }

    /// <summary>Notes every change since the last tick, so one that is undone before the next tick is not lost.</summary>
    private void Sample()
    {
        if (Devices.PointerHeld != pointerFed) pointerChanged = true;
        for (int i = 0; i < AllKeys.Length; i++)
            if (Devices.KeysHeld.Contains(AllKeys[i]) != keyFed[i]) keyChanged[i] = true;
        wheel += Devices.Wheel;
        typed.AddRange(Devices.Typed);
    }

    /// <summary>The input of the next tick: each change seen since the last tick once, the wheel and typing once.</summary>
    private InputFrame Next()
    {
        pointerFed = pointerChanged ? !pointerFed : pointerFed;
        tick.PointerHeld = pointerFed;
        // A change undone before this tick is delivered now and undone in the next one.
        pointerChanged = Devices.PointerHeld != pointerFed;
        tick.PointerPosition = Devices.PointerPosition;
        tick.KeysHeld.Clear();
        for (int i = 0; i < AllKeys.Length; i++)
        {
            if (keyChanged[i]) keyFed[i] = !keyFed[i];
            if (keyFed[i]) tick.KeysHeld.Add(AllKeys[i]);
            keyChanged[i] = Devices.KeysHeld.Contains(AllKeys[i]) != keyFed[i];
        }
        tick.Wheel = wheel;
        wheel = 0;
        tick.Typed.Clear();
        tick.Typed.AddRange(typed);
        typed.Clear();
        return tick;
    }
}
