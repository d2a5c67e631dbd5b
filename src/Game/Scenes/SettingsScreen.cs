/*
 * Assembles the settings card from the top down: title and close button, switch rows, links, and
 * an empty row for the login button. Each switch is a pair of buttons stacked at one spot, and
 * SwitchRow returns both so that UIManager can hold them and show one at a time. Buttons call
 * straight into UIManager, which also receives the finished panel.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Builds the settings panel (<see cref="UIManager.settingsUI"/>): the sound, music and shadow switch pairs, the
/// outside links and an empty row where the login menu's button goes. Built hidden.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// ScreensBuilder parents the LOGIN MENU button to LoginRow, which keeps this class free of any
    /// reference to the login scene.
    /// </summary>
    public sealed record Parts(SceneObject Panel, SceneObject LoginRow);

    private static readonly Color Off = new(0.62f, 0.6f, 0.7f);

    public static Parts Build(UIManager ui, Transform parent)
    {
        var panel = Fill(parent, "SettingsUI");
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel(panel.Transform, "SettingsCard", Place.At(Anchors.Middle, 0, 0, 900, 1380), Cream, 64);
        var c = card.Transform;
        var title = Text(c, "SettingsTitle", "SETTINGS", 92, Place.At(Anchors.Top, 0, -110, 800, 130), Ink);
        title.Effect = TextEffect.None;
        Button(c, "CloseSettingsBtn", "X", Place.At(Anchors.TopRight, -90, -90, 110, 110), Coral, ui.HideSettingsUI, 60);

        (ui.soundOnBtn, ui.soundOffBtn) = SwitchRow(c, "Sound", "Sound effects", 0, ui.ToggleSound);
        (ui.musicOnBtn, ui.musicOffBtn) = SwitchRow(c, "Music", "Music", 1, ui.ToggleMusic);
        (ui.shadowOnBtn, ui.shadowOffBtn) = SwitchRow(c, "Shadow", "Shadows", 2, ui.ToggleShadow);
        // Continues the numbering after rows 0 to 2. Rows 3 and 4 fit; row 5 would centre at 0.275
        // and land on the links at 0.27.
        AccessibilitySwitches.Build(panel, c, 3);

        var links = Node(c, "Links", Place.At(new Vector2(0.5f, 0.27f), 0, 0, 780, 130));
        Button(links.Transform, "RateBtn", "RATE", Place.At(new Vector2(0.16f, 0.5f), 0, 0, 230, 120), Gold, ui.RateApp, 50);
        Button(links.Transform, "FacebookPageBtn", "FACEBOOK", Place.At(Anchors.Middle, 0, 0, 230, 120), UiKit.Sky, ui.OpenFacebookPage, 42);
        Button(links.Transform, "TwitterPageBtn", "TWITTER", Place.At(new Vector2(0.84f, 0.5f), 0, 0, 230, 120), UiKit.Sky, ui.OpenTwitterPage, 42);
        Button(c, "MoreGamesBtn", "MORE GAMES", Place.At(new Vector2(0.5f, 0.17f), 0, 0, 780, 120), Mint, ui.LinkTessaly, 52);

        // The lead's login menu button sits here.
        var login = Node(c, "LoginRow", Place.At(new Vector2(0.5f, 0.07f), 0, 0, 780, 130));

        panel.SetActive(false);
        ui.settingsUI = panel;
        return new Parts(panel, login);
    }

    /// <summary>A caption and, at one spot, the on and the off button of a switch; pressing the shown one toggles.</summary>
    internal static (SceneObject On, SceneObject Off) SwitchRow(Transform card, string name, string caption, int row, Action toggle)
    {
        // Each row drops 0.105 of the card's height: row 2 centres at 0.8 - 0.21 = 0.59. On a
        // 1380-high card that step is about 145 units, leaving some 15 between rows 130 high.
        var line = Node(card, name + "Row", Place.At(new Vector2(0.5f, 0.8f - row * 0.105f), 0, 0, 780, 130));
        var label = Text(line.Transform, name + "Caption", caption, 60, Place.At(Anchors.Left, 240, 0, 480, 120), Ink, align: TextAlign.MiddleLeft);
        label.Effect = TextEffect.None;
        label.ShrinkToFit = true;
        var on = Button(line.Transform, name + "OnBtn", "ON", Place.At(Anchors.Right, -130, 0, 240, 120), Mint, toggle, 60);
        var off = Button(line.Transform, name + "OffBtn", "OFF", Place.At(Anchors.Right, -130, 0, 240, 120), Off, toggle, 60);
        // Both buttons share one place, so exactly one should be active. ON is only the starting
        // look; the toggle is not told which button was pressed.
        off.SceneObject.SetActive(false);
        return (on.SceneObject, off.SceneObject);
    }
}
