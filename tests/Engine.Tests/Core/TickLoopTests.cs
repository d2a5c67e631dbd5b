namespace Engine.Tests.Core;

/// <summary>
/// A display of any speed drives the world in ticks of 1/60 s: the time owed decides how many ticks a display frame
/// runs, every press reaches exactly one tick, and each display frame is drawn once.
/// </summary>
public sealed class TickLoopTests
{
    /// <summary>Notes, tick by tick, what the game's scripts see.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<float> Deltas = new();
        public int Drops, Downs, Ups, SpaceDowns, SpaceUps, Backs, Typed;
        public float Wheel;

        protected override void Update()
        {
            Deltas.Add(Time.DeltaTime);
            if (PlayerInput.Drop) Drops++;
            if (Input.PointerDown) Downs++;
            if (Input.PointerUp) Ups++;
            if (Input.GetKeyDown(Key.Space)) SpaceDowns++;
            if (Input.GetKeyUp(Key.Space)) SpaceUps++;
            if (PlayerInput.ConsumeBack()) Backs++;
            Typed += Input.Typed.Count;
            Wheel += Input.Wheel;
        }
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Draws;

        public void Render(World world) => Draws++;
    }

    /// <summary>A world with a watcher and a counting renderer, driven by a tick loop.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly TestWorld t = new();

        public Rig()
        {
            t.World.Renderer = Drawn;
            Seen = new SceneObject("Watcher").AddComponent<Watcher>();
            Loop = new TickLoop(t.World);
        }

        public TickLoop Loop { get; }

        public Watcher Seen { get; }

        public CountingRenderer Drawn { get; } = new();

        public void Dispose() => t.Dispose();
    }

    [Theory]
    [InlineData(1f / 240f, 240, 60)]
    [InlineData(1f / 144f, 144, 60)]
    [InlineData(1f / 60f, 60, 60)]
    [InlineData(1f / 30f, 30, 60)]
    [InlineData(1f / 20f, 20, 60)]
    [InlineData(1f / 60f, 60, 120, 2)]
    [InlineData(1f / 144f, 144, 240, 4)]
    [InlineData(1f / 30f, 30, 480, 8)]
    public void Any_display_rate_runs_the_ticks_its_time_calls_for_each_of_one_sixtieth_and_draws_each_display_frame_once(float frame, int displayFrames, int ticks, int speed = 1)
    {
        using var rig = new Rig();
        var (loop, seen, drawn) = (rig.Loop, rig.Seen, rig.Drawn);
        World.Current!.Speed = speed;
        int ran = 0;
        for (int i = 0; i < displayFrames; i++) ran += loop.Advance(frame);

        Assert.InRange(ran, ticks - speed, ticks);
        Assert.Equal(ran, seen.Deltas.Count);
        Assert.All(seen.Deltas, d => Assert.Equal(TickLoop.Tick, d));
        Assert.Equal(displayFrames, drawn.Draws);
        Assert.Equal(ran * TickLoop.Tick, Time.GameTime, 3);
    }

    [Fact]
    public void An_input_source_decides_what_every_tick_sees_of_the_devices()
    {
        using var rig = new Rig();
        var (loop, seen) = (rig.Loop, rig.Seen);
        var fed = new InputFrame();
        int asked = 0;
        World.Current!.InputSource = devices =>
        {
            // The devices' Escape is kept from the scripts; Space goes down at the third tick and up at the fourth.
            asked++;
            fed.KeysHeld.Clear();
            if (asked == 3) fed.KeysHeld.Add(Key.Space);
            return fed;
        };
        loop.Devices.KeysHeld.Add(Key.Escape);
        loop.Advance(TickLoop.Tick);
        loop.Devices.KeysHeld.Clear();
        loop.Advance(5 * TickLoop.Tick);

        Assert.Equal(6, asked);
        Assert.Equal((1, 1, 0), (seen.SpaceDowns, seen.SpaceUps, seen.Backs));
    }

    [Fact]
    public void A_stall_runs_no_more_ticks_than_the_longest_frame_allows_and_drops_the_rest()
    {
        using var rig = new Rig();
        var (loop, seen, drawn) = (rig.Loop, rig.Seen, rig.Drawn);
        int ran = loop.Advance(2f);

        Assert.Equal((int)MathF.Round(Time.MaximumDeltaTime / TickLoop.Tick), ran);
        Assert.Equal(0, loop.Advance(0f));
        Assert.Equal(ran, seen.Deltas.Count);
    }

    [Fact]
    public void A_limit_stops_the_frame_at_that_tick_and_keeps_the_rest_owed()
    {
        using var rig = new Rig();
        var (loop, seen, drawn) = (rig.Loop, rig.Seen, rig.Drawn);

        Assert.Equal(2, loop.Advance(5 * TickLoop.Tick, limit: 2));
        Assert.Equal(1, drawn.Draws);
        Assert.True(loop.TickDue(0f));
        Assert.Equal(3, loop.Advance(0f));
        Assert.Equal(5, seen.Deltas.Count);
        Assert.False(loop.TickDue(0f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(5.5f)]
    [InlineData(60f)] // a second's stall, capped
    public void The_ticks_due_are_the_ticks_a_frame_then_runs(float ticks)
    {
        using var rig = new Rig();
        var loop = rig.Loop;
        loop.Advance(0.5f * TickLoop.Tick); // half a tick owed from before
        float elapsed = ticks * TickLoop.Tick;

        int due = loop.TicksDue(elapsed);

        Assert.Equal(due > 0, loop.TickDue(elapsed));
        Assert.Equal(due, loop.Advance(elapsed));
    }

    /// <summary>
    /// How the devices look at each display frame (pointer, Space, Escape) against how long each display frame is:
    /// a fast display with several frames between ticks, and a slow one with several ticks in a frame.
    /// </summary>
    public static TheoryData<string, float[], string[]> Presses => new()
    {
        // 240 Hz: pressed and released between two ticks.
        { "a tap shorter than a tick", [1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240], ["", "P", "", "", "", "", "", ""] },
        { "a Space press shorter than a tick", [1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 240], ["", "S", "S", "", "", "", "", ""] },
        { "a held press over many ticks", Enumerable.Repeat(1f / 240, 40).ToArray(), ["", .. Enumerable.Repeat("P", 30), .. Enumerable.Repeat("", 9)] },
        // 20 Hz: three ticks per display frame.
        { "a press seen in a frame of three ticks", [1f / 20, 1f / 20, 1f / 20], ["", "P", ""] },
        { "a Space press in a frame of three ticks", [1f / 20, 1f / 20, 1f / 20], ["", "S", ""] },
        // Mixed: a press at a frame running no tick, released in a frame running several.
        { "a press that straddles fast and slow frames", [1f / 60, 1f / 240, 1f / 10, 1f / 60], ["", "P", "", ""] },
        { "a release and new press between two ticks", [1f / 60, 1f / 240, 1f / 240, 1f / 240, 1f / 240, 1f / 60, 1f / 60], ["P", "P", "", "P", "P", "P", ""] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Every_press_reaches_exactly_one_tick_and_every_release_one_tick(string what, float[] frames, string[] held)
    {
        using var rig = new Rig();
        var (loop, seen, drawn) = (rig.Loop, rig.Seen, rig.Drawn);
        int presses = 0, spacePresses = 0;
        bool wasP = false, wasS = false;
        for (int i = 0; i < frames.Length; i++)
        {
            bool p = held[i].Contains('P'), s = held[i].Contains('S');
            if (p && !wasP) presses++;
            if (s && !wasS) spacePresses++;
            (wasP, wasS) = (p, s);
            loop.Devices.PointerHeld = p;
            loop.Devices.KeysHeld.Clear();
            if (s) loop.Devices.KeysHeld.Add(Key.Space);
            loop.Advance(frames[i]);
        }
        // Let everything still owed reach the world.
        loop.Devices.PointerHeld = false;
        loop.Devices.KeysHeld.Clear();
        for (int i = 0; i < 3; i++) loop.Advance(TickLoop.Tick);

        Assert.True(presses + spacePresses > 0, what);
        Assert.Equal((presses, presses), (seen.Downs, seen.Ups));
        Assert.Equal((spacePresses, spacePresses), (seen.SpaceDowns, seen.SpaceUps));
        Assert.Equal(presses + spacePresses, seen.Drops);
    }

    [Fact]
    public void The_back_key_typing_and_the_wheel_of_frames_without_a_tick_reach_the_next_tick_once()
    {
        using var rig = new Rig();
        var (loop, seen, drawn) = (rig.Loop, rig.Seen, rig.Drawn);
        loop.Advance(TickLoop.Tick);
        loop.Devices.KeysHeld.Add(Key.Escape);
        loop.Devices.Typed.Add('a');
        loop.Devices.Wheel = 1;
        loop.Advance(1f / 240);
        loop.Devices.KeysHeld.Clear();
        loop.Devices.Typed.Clear();
        loop.Devices.Typed.Add('b');
        loop.Devices.Wheel = 2;
        Assert.Equal(0, seen.Backs);
        loop.Advance(1f / 240);
        Assert.Single(seen.Deltas);
        loop.Devices.Typed.Clear();
        loop.Devices.Wheel = 0;
        // The release of Escape was seen between ticks: its press goes to one tick, its release (the back key) the next.
        loop.Advance(1f / 20);
        loop.Advance(1f / 20);

        Assert.Equal(1, seen.Backs);
        Assert.Equal(2, seen.Typed);
        Assert.Equal(3f, seen.Wheel);
    }
}
