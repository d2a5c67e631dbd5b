/*
 * Opens the login question in a bare world and closes it in different ways, checking what reaches
 * the answer callback. Ask shows the overlay and steps a frame; the tests then press its buttons
 * through OnClick or hold a key in the shared input frame. Each callback adds to one list, so a
 * missing or repeated answer changes its length.
 */
using Engine;
using Engine.UI;
using Marlow;

namespace Game.Tests.Social;

/// <summary>The consent overlay answers the social network exactly once, however it is closed.</summary>
public sealed class SocialPromptOverlayTests : IDisposable
{
    private readonly World world = new();
    private readonly InputFrame input = new();
    private readonly List<string?> answers = new();

    /// <summary>
    /// Input is static and outlives a test, so it is reset before and after each one.
    /// </summary>
    public SocialPromptOverlayTests() => Input.Reset();

    public void Dispose()
    {
        world.Dispose();
        Input.Reset();
    }

    private void Step()
    {
        world.Step(1f / 60f, input);
    }

    /// <summary>
    /// First throws when no button has the name, so a missing button fails here and not in a later
    /// check.
    /// </summary>
    private Button Find(string name) => world.FindAll<Button>().First(b => b.Name == name);

    private void Ask(params string[] known)
    {
        new SocialPromptOverlay(() => known).AskLogin(["public_profile", "email"], answers.Add);
        Step();
    }

    [Fact]
    public void A_typed_name_logs_in_once_the_button_allows_it()
    {
        Ask("Ada");
        var login = Find("LoginBtn");
        Assert.False(login.IsInteractable()); // nothing typed yet
        var field = world.FindFirst<TextField>()!;
        Assert.True(field.IsFocused);
        // Choosing a known account only fills the field; the answer still waits for the login
        // button.
        Find("Known0").OnClick.Invoke(); // the account already on this computer
        Assert.Equal("Ada", field.Text);
        field.Text = "  Bea  ";
        Assert.True(login.IsInteractable());
        // Pressed twice with no frame between, while the overlay may still exist: the second press
        // must not answer again. The spaces around the typed name are gone from the answer.
        login.OnClick.Invoke();
        login.OnClick.Invoke();
        Step();
        Assert.Equal(["Bea"], answers);
        Assert.Equal(0, ModalOverlay.OpenCount);
        Assert.Null(world.FindFirst<ModalOverlay>());
    }

    [Fact]
    public void A_refused_name_is_asked_again_with_the_reason_under_it()
    {
        new SocialPromptOverlay(() => ["Ada"]).AskLoginAgain(["public_profile"], "Bob Brown", "This name is already taken by another player; choose another.", answers.Add);
        Step();
        var field = world.FindFirst<TextField>()!;
        Assert.Equal("Bob Brown", field.Text);
        var why = world.FindAll<Label>().Single(l => l.Name == "NameRefused");
        Assert.Equal("This name is already taken by another player; choose another.", why.Text);
        Assert.True(Find("LoginBtn").IsInteractable());

        field.Text = "Bob Brown 2";
        Find("LoginBtn").OnClick.Invoke();
        Step();
        Assert.Equal(["Bob Brown 2"], answers);
    }

    [Fact]
    public void Escape_cancel_button_and_teardown_all_answer_no_name()
    {
        Ask();
        input.KeysHeld.Add(Key.Escape);
        Step();
        // The key is released and a frame stepped, so that the next question does not open with
        // Escape still held.
        input.KeysHeld.Clear();
        Step();
        Ask();
        Find("CancelBtn").OnClick.Invoke();
        Step();
        Ask();
        Assert.Equal(1, ModalOverlay.OpenCount);
        // Dispose disposes this world a second time after the test, so World has to accept that.
        world.Dispose(); // the overlay goes without an answer
        // One null for each of the three closings, in order; null is how the network is told that
        // no name was given.
        Assert.Equal([null, null, null], answers);
        Assert.Equal(0, ModalOverlay.OpenCount);
    }

    /// <summary>
    /// Two parts are joined by "and" alone; from three on, commas come before the last "and".
    /// </summary>
    [Theory]
    [InlineData(new[] { "public_profile", "email" }, "your public profile and your email address")]
    [InlineData(new[] { "public_profile" }, "your public profile")]
    [InlineData(new[] { "public_profile", "email", "user_friends" }, "your public profile, your email address and your friends list")]
    public void ThePermissionsReadAsASentence(string[] permissions, string text) => Assert.Equal(text, SocialPromptOverlay.Describe(permissions));
}
