using Engine;
using Engine.UI;
using Kits.Backend;

namespace Marlow;

/// <summary>
/// The friend code row of the login menu, shown while the game plays on a zephra-server and the backend login holds:
/// the player's own code to read out to a friend, a field for a friend's code, and Add. A friendship goes both ways,
/// so one of the two typing the other's code is enough; each then sees the other on the friends board.
/// </summary>
public sealed class FriendCodePanel : Component
{
    [SceneField] private SceneObject? row;
    [SceneField] private Label? codeText;
    [SceneField] private TextField? codeField;
    [SceneField] private Label? messageText;

    private string? shownCode;

    /// <summary>Scene set-up: the row (hidden until there is a code to show) and its controls.</summary>
    public void Configure(SceneObject row, Label codeText, TextField codeField, Label messageText)
    {
        this.row = row;
        this.codeText = codeText;
        this.codeField = codeField;
        this.messageText = messageText;
    }

    private static RemoteGameBackend? Server => Services.Backend as RemoteGameBackend;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void AddFriend()
    {
        var typed = codeField?.Text.Trim() ?? "";
        if (typed.Length == 0 || Server is not { } server) return;
        Show("Adding…");
        server.AddFriend(typed, friend =>
        {
            if (!IsActiveAndEnabled) return;
            if (codeField != null) codeField.Text = "";
            Show("Added! You are friends now.");
            // The backend names players by their social id; say the friend's own name when the network knows it.
            if (friend.DisplayName is { Length: > 0 } id && FacebookAndPlayFabManager.Instance is { } manager)
                manager.GetFacebookUserName(id, r =>
                {
                    if (IsActiveAndEnabled && r.ResultDictionary.TryGetValue("name", out var name) && name is string { Length: > 0 } n)
                        Show($"{n} is your friend now.");
                }, null);
        }, error =>
        {
            if (IsActiveAndEnabled) Show(error.ErrorDetails?.Values.FirstOrDefault()?.FirstOrDefault() ?? error.ErrorMessage);
        });
    }

    private void Refresh()
    {
        var code = FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true } ? Server?.FriendCode : null;
        if (code == shownCode) return;
        shownCode = code;
        row?.SetActive(code != null);
        if (codeText != null) codeText.Text = code == null ? "" : $"YOUR FRIEND CODE  {code}";
        Show("");
    }

    private void Show(string text)
    {
        if (messageText != null) messageText.Text = text;
    }
}
