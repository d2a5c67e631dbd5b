/*
 * Runs the character carousel on its built screen with a made-up roster and a scripted pointer,
 * and checks which character ends up centred, what the buttons and labels show and what is saved.
 * A test fills the roster with Roster, then calls Open, which writes the selection into the record
 * and builds the screen; the order matters because the carousel works from both. Drag and Settle
 * feed the pointer frame by frame, and Settle must follow a release before final positions are
 * read, since the snap takes time. Scroller, Centred and Xs read the current screen and so need
 * Open first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Characters;

/// <summary>The carousel on its real screen, driven by a pointer of the test's own.</summary>
public sealed class CarouselTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly Progress.Managers m;
    private readonly InputFrame pointer = new();
    private CharacterSelectionScreen.Parts screen = null!;

    public CarouselTests()
    {
        m = Progress.Build(h);
        m.Data.CheckFileExist();
    }

    public void Dispose() => h.Dispose();

    private CharacterScroller Scroller => screen.Scroller;

    /// <summary>A roster of unit blocks: the first <paramref name="free"/> free, the others named "1", "2", … with the given prices.</summary>
    private void Roster(int count, int free = 1, int price = 100)
    {
        for (int i = 0; i < count; i++)
        {
            var t = SceneObject.CreateTemplate("Character " + i);
            var c = t.AddComponent<Character>();
            c.isFree = i < free;
            // Paid characters are named by number because ownership is looked up by name in the
            // saved entries.
            c.characterName = i < free ? "Free" + i : (i - free + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Prices climb by one price step per paid character. Free ones carry 999, so a test
            // can see that the number is ignored for them.
            c.price = i < free ? 999 : price * (i - free + 1);
            // Hearts run 2, 3, 4, 5 and start over, so neighbours differ and the length of the
            // heart row tells which character it was built for.
            c.heart = 2 + i % 4;
            t.AddComponent<MeshRenderer>().Mesh = Meshes.Cube();
            // Gives the template a physics body, so that the check for copies without one has
            // something to catch.
            t.AddComponent<Rigidbody>();
            t.AddComponent<CubeController>().Enabled = false;
            m.Roster.characters.Add(t);
        }
    }

    private void Open(ScrollerStyle style = ScrollerStyle.Line, int selected = 0)
    {
        m.Data.gameInfo.select = selected;
        h.Build(() => screen = CharacterSelectionScreen.Build(h.World, null, style));
        screen.Screen.SetActive(true);
        // One frame with the pointer up runs the new screen before a test looks at it.
        Frame(false, 0);
    }

    private void Frame(bool held, float x)
    {
        pointer.PointerHeld = held;
        pointer.PointerPosition = new Vector2(x, 400);
        h.World.Step(GameHarness.Frame, pointer);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="steps"/> (one frame each) and releases.</summary>
    private void Drag(float from, params float[] steps)
    {
        // The press takes a frame of its own with no movement, so it sets the start of the drag.
        // With steps -30 and -30 from 270, the pointer is held at 270, 240 and 210 and let go at
        // 210.
        float x = from;
        Frame(true, x);
        foreach (var s in steps)
        {
            x += s;
            Frame(true, x);
        }
        Frame(false, x);
    }

    private void Settle(float seconds = 1f)
    {
        for (int i = 0; i < (int)(seconds / GameHarness.Frame); i++) Frame(false, 0);
    }

    private int Centred => Scroller.CurrentCharacterInfo!.characterSequenceNumber;

    private float[] Xs => Scroller.listCharacter.Select(c => c.Transform.LocalPosition.X).ToArray();

    [Theory]
    [InlineData(99, 4)] // beyond the roster: the last one
    [InlineData(-3, 0)] // negative: the first one
    [InlineData(2, 2)]
    public void A_saved_index_is_held_to_the_roster(int saved, int centred)
    {
        Roster(5);
        Open(ScrollerStyle.Line, saved);
        Assert.Equal(centred, Centred);
        Assert.Equal(5, Scroller.listCharacter.Count);
        // The copies are numbered by their place in the roster, and Centred relies on that.
        Assert.Equal(Enumerable.Range(0, 5), Scroller.listCharacter.Select(c => c.GetComponent<Character>()!.characterSequenceNumber));
        // The copies are stage pieces, not blocks: nothing lands or falls.
        Assert.All(Scroller.listCharacter, c => Assert.Null(c.GetComponent<Rigidbody>()));
        Assert.All(Scroller.listCharacter, c => Assert.Equal(Layers.NameToLayer(CharacterScroller.LayerName), c.Layer));
        Assert.Equal(Scroller.CurrentCharacterInfo!.Heart, Scroller.life!.Transform.ChildCount);
    }

    [Fact]
    public void The_threshold_holds_small_moves_back_until_they_add_up()
    {
        Roster(5);
        Open(ScrollerStyle.Line, 2);
        var before = Xs;

        Drag(300, 1, 1, 1, 0.5f); // 3.5 px in all
        Assert.Equal(before, Xs);
        Assert.False(Scroller.IsSnapping);

        Frame(false, 300); // a tap: nothing
        Frame(true, 300);
        Frame(false, 300);
        Assert.Equal(before, Xs);
        Assert.False(Scroller.IsSnapping);

        // One pixel a frame: the start stays put, so the fifth pixel crosses the threshold.
        Frame(true, 300);
        // Held at 299 down to 296, the pointer has moved 4 px in total, one short of moving
        // anything.
        for (float x = 299; x >= 296; x--) Frame(true, x);
        Assert.Equal(before, Xs);
        Frame(true, 295);
        // Dragging left must carry the whole row left, so each x is smaller than before.
        Assert.All(Xs.Zip(before), p => Assert.True(p.First < p.Second));
        Frame(false, 295);
        Assert.True(Scroller.IsSnapping);
    }

    [Theory]
    [InlineData(0, 400f, 0)] // dragged right from the first: nothing beyond it, the first comes back
    [InlineData(4, -400f, 4)] // dragged left from the last: the last comes back
    [InlineData(2, -130f, 3)] // about one step to the left: the next one
    public void A_release_snaps_the_nearest_character_to_the_centre(int start, float travel, int expected)
    {
        Roster(5);
        Open(ScrollerStyle.Line, start);
        // The travel is split into ten equal steps, so -130 moves 13 px a frame and passes the 5
        // px threshold on the first.
        Drag(270, Enumerable.Repeat(travel / 10, 10).ToArray());
        Settle();

        Assert.Equal(expected, Centred);
        var centre = Scroller.currentCharacter!.Transform.LocalPosition;
        // Being centred means three things at once: x at 0, moved forward, and enlarged by
        // maxScale.
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(Scroller.moveForwardAmount, centre.Z, 3);
        Assert.Equal(Scroller.originalScale.X * Scroller.maxScale, Scroller.currentCharacter.Transform.LocalScale.X, 3);
        // Neighbours stand one space apart, at the base size.
        var xs = Xs;
        for (int i = 1; i < xs.Length; i++) Assert.Equal(Scroller.characterSpace, xs[i] - xs[i - 1], 2);
        // The heart row follows the centred character, and it spins again.
        Assert.Equal(Scroller.CurrentCharacterInfo!.Heart, Scroller.life!.Transform.ChildCount);
        Assert.True(Scroller.isCurrentCharacterRotating);
    }

    [Fact]
    public void Two_quick_releases_leave_one_row_of_hearts()
    {
        Roster(5);
        Open(ScrollerStyle.Line, 2);
        // The second drag starts while the first snap is still running, as no Settle lies between.
        // A heart row left over from the first release would add to the child count.
        Drag(270, -30, -30, -30);
        Drag(270, -30, -30, -30);
        Settle();
        Assert.Equal(Scroller.CurrentCharacterInfo!.Heart, Scroller.life!.Transform.ChildCount);
    }

    [Fact]
    public void In_a_ring_of_ten_an_angle_just_under_a_full_turn_centres_the_first()
    {
        Roster(10);
        Open(ScrollerStyle.Circle, 0);
        // This is about 6.23, and ten characters spread evenly round a turn stand about 0.63
        // apart. The nearest multiple is therefore the tenth, one past the last index, and must
        // wrap to 0.
        Scroller.currentAngle = 2 * MathF.PI - 0.05f;
        Drag(270, 3, 3); // a little to the right: the angle falls a little, still under 2π

        Assert.Equal(0, Centred);
        Settle();
        // The angle comes to rest at 0 and not at 2π, so the angle and the centred index agree
        // again.
        Assert.Equal(0f, Scroller.currentAngle, 4);
        var front = Scroller.listCharacter[0].Transform.LocalPosition;
        Assert.Equal(0f, front.X, 3);
        Assert.Equal(-Scroller.characterScrollerRadius, front.Z, 3);
        Assert.Equal(Scroller.CurrentCharacterInfo!.Heart, Scroller.life!.Transform.ChildCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_ring_of_few_characters_settles_on_its_target(int count)
    {
        Roster(count);
        Open(ScrollerStyle.Circle, 0);
        Drag(270, -40, -40, -40);
        // Two or three evenly spread characters stand a half or a third of a turn apart, so the
        // snap has far to go and gets 2 s. It has to stop on a multiple of the spacing; a snap
        // that kept overshooting would leave IsSnapping true.
        Settle(2f);
        Assert.False(Scroller.IsSnapping);
        Assert.Equal(Scroller.characterAngleSpace * Centred, Scroller.currentAngle, 4);
    }

    [Theory]
    [InlineData(true, 0, "select")] // owned
    [InlineData(false, 100, "unlock")] // exactly the price
    [InlineData(false, 99, "lock")] // too poor
    public void The_button_matches_ownership_and_the_wallet(bool owned, int coins, string shown)
    {
        Roster(3, free: 1, price: 100);
        // With one free character, index 1 is the paid one named "1" at price 100, so this entry
        // makes it owned.
        if (owned) m.Data.SetBoxUnlock("1");
        m.Wallet.AddCoins(coins);
        Open(ScrollerStyle.Line, 1);

        var buttons = new Dictionary<string, SceneObject> { ["select"] = Scroller.selectButon!, ["unlock"] = Scroller.unlockButton!, ["lock"] = Scroller.lockButton! };
        Assert.Equal([shown], buttons.Where(b => b.Value.ActiveSelf).Select(b => b.Key));
        Assert.Equal("100", Scroller.priceText!.Text);

        // Called whichever button shows, so the refusal has to come from the purchase itself and
        // not from a hidden button.
        Scroller.UnlockCharacter();
        Frame(false, 0);
        bool bought = owned || coins >= 100;
        Assert.Equal(bought, Scroller.selectButon!.ActiveSelf);
        Assert.False(Scroller.unlockButton!.ActiveSelf);
        // The owned case starts with 0 coins and stays there; 100 coins pay the price and leave 0;
        // 99 coins are refused and kept.
        Assert.Equal(owned ? 0 : bought ? 0 : coins, m.Wallet.Coins);
        Assert.Equal(!bought, Scroller.lockButton!.ActiveSelf);
    }

    [Fact]
    public void A_free_character_reads_zero_whatever_its_price()
    {
        Roster(2);
        Open(ScrollerStyle.Line, 0);
        Assert.Equal(999, Scroller.CurrentCharacterInfo!.Price);
        Assert.Equal("0", Scroller.priceText!.Text);
        Assert.True(Scroller.selectButon!.ActiveSelf);
    }

    [Fact]
    public void Selecting_saves_the_choice_and_sets_the_block_height()
    {
        Roster(4, free: 4);
        Open(ScrollerStyle.Line, 0);
        // 120 px to the left is about one step, which brings index 1 to the centre.
        Drag(270, -30, -30, -30, -30);
        Settle();
        Assert.Equal(1, Centred);

        Scroller.SelectCharacter();
        Assert.Equal(1, m.Roster.CurrentCharacterIndex);
        // Read back from disk, so SelectCharacter has to save by itself.
        Assert.Equal(1, Progress.ReadLocal().select);
        Assert.Equal(Scroller.originalScale.Y * Scroller.maxScale, PlayerController.height, 3);
    }

    [Fact]
    public void The_tutorial_hand_stays_dismissed()
    {
        Roster(2);
        Open();
        Assert.True(Scroller.finger!.ActiveSelf);
        Scroller.CloseTutor();
        Assert.Equal(1, Preferences.GetInt(CharacterScroller.FingerPrefKey));
        Assert.False(Scroller.finger.ActiveSelf);

        // Open replaces the screen that Scroller reads from, so the earlier carousel is held here
        // to check its end.
        var first = Scroller;
        // The dismissal sits in Preferences, so a newly built carousel starts without the hand.
        Open();
        Assert.False(Scroller.finger!.ActiveSelf);
        Frame(false, 0);
        Assert.True(first.SceneObject.IsDestroyed); // the latest carousel replaces the earlier one
        Assert.Same(Scroller, CharacterScroller.Instance);
    }
}
