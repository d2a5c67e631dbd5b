/*
 * Draws two questions of the social network over the running game, a login consent and a share
 * preview, and hands each result to the caller's callback. Both methods work alike: a captured
 * local starts out as "cancel", `ModalOverlay.Open` supplies the card, and `onClosed` passes that
 * local to the callback. The confirming button changes the local and then closes the overlay,
 * while cancel and the back key only close it. Since `ModalOverlay` runs `onClosed` once, the
 * local has to be set before `Close`. `LoginAsked` is static and so outlives any one prompt.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kits.Social;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// The social network's own questions, drawn in the window: the login consent (log in under a display name the
/// player types, or cancel) and the share preview (post it, or cancel). Each answers exactly once: closing, Escape
/// and a scene load without an answer count as cancel.
/// </summary>
public sealed class SocialPromptOverlay : ISocialPrompt
{
    /// <summary>Longest display name the field takes (the network keeps at most 40 characters).</summary>
    public const int NameLimit = 40;

    // The reason a name was refused, in a red that stays readable on the card.
    private static readonly Color RefusalInk = new(0.78f, 0.16f, 0.14f, 1f);

    /// <summary>Raised when the login question opens, so the screens can uncover what it stands over.</summary>
    public static event Action? LoginAsked;

    /// <summary>
    /// Drops every subscriber at once; a static event would otherwise keep handlers from an earlier
    /// run.
    /// </summary>
    internal static void ResetStatics() => LoginAsked = null;

    /// <summary>
    /// A function and not a list, so the names are read afresh each time the login question opens.
    /// </summary>
    private readonly Func<IReadOnlyList<string>> knownNames;

    /// <param name="knownNames">Names of the accounts already on this computer, offered as one-tap choices.</param>
    public SocialPromptOverlay(Func<IReadOnlyList<string>>? knownNames = null) => this.knownNames = knownNames ?? (() => []);

    public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer) => Ask(permissions, null, null, answer);

    /// <summary>The same question with the refused name in the field and the network's reason under it.</summary>
    public void AskLoginAgain(IReadOnlyList<string> permissions, string typed, string refusal, Action<string?> answer) => Ask(permissions, typed, refusal, answer);

    /// <summary>
    /// Shared body of both login questions. `typed` refills the field and `refusal` adds a red line
    /// under it; a first question passes null for both.
    /// </summary>
    private void Ask(IReadOnlyList<string> permissions, string? typed, string? refusal, Action<string?> answer)
    {
        // With no world there is nowhere to draw, so the answer is cancel, given before this
        // method returns. Callers must cope with a callback that runs inside their own call.
        if (World.Current == null)
        {
            answer(null);
            return;
        }
        // Read only when the overlay closes; it stays null, meaning cancel, unless `Submit` fills
        // it.
        string? given = null;
        var (overlay, card) = ModalOverlay.Open("SocialConsentOverlay", new Vector2(900, 1180));
        overlay.onClosed = () => answer(given);
        overlay.onEscape = overlay.Close;

        ModalOverlay.CardText(card, "ConsentTitle", "Log in", 88, new Vector2(0, -110), new Vector2(800, 120), bold: true);
        ModalOverlay.CardText(card, "ConsentAsks", "Zephra would like " + Describe(permissions) + ".", 44, new Vector2(0, -235), new Vector2(800, 120), alpha: 0.75f).Wrap = true;
        ModalOverlay.CardText(card, "NameCaption", "Your name on the leaderboard", 44, new Vector2(0, -355), new Vector2(780, 60), bold: true, align: TextAlign.MiddleLeft);
        var field = UiFactory.TextField(card, "NameField", "Type a name", Place.At(Anchors.Top, 0, -455, 780, 120));
        field.CharacterLimit = NameLimit;
        if (typed != null) field.Text = typed;
        if (refusal != null)
        {
            var why = ModalOverlay.CardText(card, "NameRefused", refusal, 38, new Vector2(0, -545), new Vector2(780, 60), align: TextAlign.MiddleLeft);
            why.Color = RefusalInk;
            why.ShrinkToFit = true;
        }

        // Blank names are dropped before `Take(3)`, so they don't use up one of the three places.
        var names = knownNames().Where(n => !string.IsNullOrWhiteSpace(n)).Take(3).ToList();
        float below = refusal == null ? 0 : 50; // room for the reason under the field
        if (names.Count > 0)
        {
            ModalOverlay.CardText(card, "KnownCaption", "On this computer:", 40, new Vector2(0, -570 - below), new Vector2(780, 60), alpha: 0.6f, align: TextAlign.MiddleLeft);
            // The 780 wide row is split evenly, with 16 left between chips. Three names give a
            // width of 244 and centres at -260, 0 and 260; a single name gives 764, centred on 0.
            float width = 780f / names.Count - 16;
            for (int i = 0; i < names.Count; i++)
            {
                // A copy for each pass: the tap handler runs after the loop, when `i` already
                // equals `names.Count`. Tapping only fills the field, and the player still has to
                // confirm.
                var known = names[i];
                var chip = Button(card, "Known" + i, known, Place.At(Anchors.Top, -390 + (width + 16) * (i + 0.5f), -660 - below, width, 100), UiKit.Sky.WithAlpha(0.85f), () => field.Text = known, 46);
                chip.GetComponentInChildren<Label>()!.ShrinkToFit = true;
            }
        }

        var login = Button(card, "LoginBtn", "LOG IN", Place.At(Anchors.Bottom, 195, 130, 360, 140), UiKit.Sky, Submit, 64);
        Button(card, "CancelBtn", "CANCEL", Place.At(Anchors.Bottom, -195, 130, 360, 140), UiKit.Muted, overlay.Close, 60);
        ModalOverlay.CardText(card, "ConsentNote", "Next time the game logs you in by itself, until you log out.", 36, new Vector2(0, -860), new Vector2(800, 100), alpha: 0.55f).Wrap = true;
        // Raised only when a card is really shown, and after `onClosed` is set; the early cancel
        // above doesn't raise it.
        LoginAsked?.Invoke();

        void Refresh(string text) => login.Interactable = text.Trim().Length > 0;
        // Run once by hand, because the field may already hold a refused name: the button starts
        // enabled with one and disabled when the field is empty.
        Refresh(field.Text);
        field.OnValueChanged.AddListener(Refresh);
        field.OnSubmit.AddListener(_ => Submit());
        field.Focus();

        void Submit()
        {
            // Checked here as well, since the field's own submit gets here without passing through
            // the button. Blank text leaves the question open, and the name handed over is
            // trimmed.
            var name = field.Text.Trim();
            if (name.Length == 0) return;
            given = name;
            overlay.Close();
        }
    }

    /// <summary>
    /// Answers true only after POST; every other way of closing leaves `posted` false. Without a
    /// world it answers false at once.
    /// </summary>
    public void ConfirmShare(SharePreview preview, Action<bool> answer)
    {
        if (World.Current == null)
        {
            answer(false);
            return;
        }
        bool posted = false;
        var (overlay, card) = ModalOverlay.Open("SocialShareOverlay", new Vector2(900, 1000));
        overlay.onClosed = () => answer(posted);
        overlay.onEscape = overlay.Close;

        ModalOverlay.CardText(card, "ShareTitle", "Share a link", 84, new Vector2(0, -110), new Vector2(800, 120), bold: true);
        var box = UiKit.Panel(card, "Preview", Place.At(Anchors.Top, 0, -420, 780, 440), Color.White, 36);
        box.RaycastTarget = false;
        var b = box.Transform;
        var accent = UiKit.Panel(b, "PreviewAccent", Place.At(Anchors.Left, 14, 0, 12, 380), UiKit.Sky, 6);
        accent.RaycastTarget = false;
        Line(b, "PreviewHost", preview.ContentUrl.Host.ToUpperInvariant(), 34, -60, 0.5f, false);
        // A share without a title shows its full address in the title's place.
        Line(b, "PreviewTitle", preview.Title.Length > 0 ? preview.Title : preview.ContentUrl.ToString(), 56, -135, 1f, true);
        var description = Line(b, "PreviewDescription", preview.Description, 42, -250, 0.75f, false);
        description.Wrap = true;
        // `Line` makes a box one line high, 63 for size 42, so wrapped text needs the taller 130.
        description.SceneObject.GetComponent<UIRect>()!.SizeDelta = new Vector2(700, 130);
        Line(b, "PreviewLink", preview.ContentUrl.ToString(), 32, -365, 0.5f, false);
        // Only host and path are shown, which leaves out any query string.
        var picture = preview.PhotoUrl == null ? "No picture" : "Picture: " + preview.PhotoUrl.Host + preview.PhotoUrl.AbsolutePath;
        ModalOverlay.CardText(card, "PreviewPicture", picture, 36, new Vector2(0, -690), new Vector2(780, 60), alpha: 0.55f).ShrinkToFit = true;

        Button(card, "PostBtn", "POST", Place.At(Anchors.Bottom, 195, 130, 360, 140), UiKit.Sky, () =>
        {
            posted = true;
            overlay.Close();
        }, 64);
        Button(card, "CancelBtn", "CANCEL", Place.At(Anchors.Bottom, -195, 130, 360, 140), UiKit.Muted, overlay.Close, 60);
    }

    /// <summary>"your public profile and your email address", for the permissions asked.</summary>
    internal static string Describe(IReadOnlyList<string> permissions)
    {
        // The result completes "Zephra would like …". "public_profile" with "email" gives "your
        // public profile and your email address"; an unlisted "user_birthday" becomes "user
        // birthday". `Distinct` runs after the wording, so permissions that read the same are
        // named once.
        var parts = permissions.Select(p => p switch
        {
            "public_profile" => "your public profile",
            "email" => "your email address",
            "user_friends" => "your friends list",
            _ => p.Replace('_', ' '),
        }).Distinct().ToList();
        if (parts.Count == 0) return "to know who you are";
        if (parts.Count == 1) return parts[0];
        return string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
    }

    /// <summary>
    /// One row of the preview, shifted 20 to the right to stay clear of the accent bar. The box is
    /// 1.5 times the text size high, and longer text shrinks to fit.
    /// </summary>
    private static Label Line(Transform parent, string name, string text, float size, float y, float alpha, bool bold)
    {
        var label = Text(parent, name, text, size, Place.At(Anchors.Top, 20, y, 700, size * 1.5f), Ink.WithAlpha(alpha), bold, TextAlign.MiddleLeft);
        label.Effect = TextEffect.None;
        label.ShrinkToFit = true;
        return label;
    }
}
