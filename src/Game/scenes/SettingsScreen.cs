/*
 * Lays out the settings card under a given parent, binds its buttons to UIManager methods and
 * stores the panel and the switch buttons in that manager's fields. SwitchRow makes each on/off
 * pair, and Build returns the panel together with the empty login row for the caller to fill. No
 * setting is read or changed here; that is left to the manager's handlers.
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
    /// Panel is the same object as ui.settingsUI, while LoginRow is handed out only through this
    /// record.
    /// </summary>
    public sealed record Parts(SceneObject Panel, SceneObject LoginRow);

    private static readonly Color Off = new(0.62f, 0.6f, 0.7f);

    public static Parts Build(UIManager ui, Transform parent)
    {
        var panel = Fill("SettingsUI", parent);
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel("SettingsCard", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1380), Cream, 64);
        var c = card.Transform;
        var title = Text("SettingsTitle", c, "SETTINGS", 92, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 130), Ink);
        title.Effect = TextEffect.None;
        // Offset 90 less half of 110 keeps the button 35 units inside both edges of the corner.
        Button("CloseSettingsBtn", c, "X", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(110, 110), Coral, ui.HideSettingsUI, 60);

        (ui.soundOnBtn, ui.soundOffBtn) = SwitchRow(c, "Sound", "Sound effects", 0, ui.ToggleSound);
        (ui.musicOnBtn, ui.musicOffBtn) = SwitchRow(c, "Music", "Music", 1, ui.ToggleMusic);
        (ui.shadowOnBtn, ui.shadowOffBtn) = SwitchRow(c, "Shadow", "Shadows", 2, ui.ToggleShadow);

        var links = Node("Links", c, new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(780, 130));
        Button("RateBtn", links.Transform, "RATE", new Vector2(0.16f, 0.5f), Vector2.Zero, new Vector2(230, 120), Gold, ui.RateApp, 50);
        // Sky needs its qualifier: the namespace has a component class of that name, which would
        // be found before the static import.
        Button("FacebookPageBtn", links.Transform, "FACEBOOK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 120), UiKit.Sky, ui.OpenFacebookPage, 42);
        Button("TwitterPageBtn", links.Transform, "TWITTER", new Vector2(0.84f, 0.5f), Vector2.Zero, new Vector2(230, 120), UiKit.Sky, ui.OpenTwitterPage, 42);
        Button("MoreGamesBtn", c, "MORE GAMES", new Vector2(0.5f, 0.21f), Vector2.Zero, new Vector2(780, 120), Mint, ui.LinkTessaly, 52);

        // The lead's login menu button sits here.
        var login = Node("LoginRow", c, new Vector2(0.5f, 0.09f), Vector2.Zero, new Vector2(780, 130));

        // Hides the card with everything on it; children added to the login row later stay hidden
        // until the panel is shown.
        panel.SetActive(false);
        ui.settingsUI = panel;
        return new Parts(panel, login);
    }

    /// <summary>A caption and, at one spot, the on and the off button of a switch; pressing the shown one toggles.</summary>
    private static (SceneObject On, SceneObject Off) SwitchRow(Transform card, string name, string caption, int row, Action toggle)
    {
        // Rows step down by 0.13 of the card's 1380, about 179 units for a height of 150: row 0
        // sits at 0.78, row 1 at 0.65, row 2 at 0.52.
        var line = Node(name + "Row", card, new Vector2(0.5f, 0.78f - row * 0.13f), Vector2.Zero, new Vector2(780, 150));
        var label = Text(name + "Caption", line.Transform, caption, 64, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(460, 120), Ink, align: TextAlign.MiddleLeft);
        label.Effect = TextEffect.None;
        // Both buttons share one place and one handler, so the handler has to work out the new
        // state itself and swap which button is active.
        var on = Button(name + "OnBtn", line.Transform, "ON", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 120), Mint, toggle, 60);
        var off = Button(name + "OffBtn", line.Transform, "OFF", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 120), Off, toggle, 60);
        // Each switch therefore first shows ON, whatever the setting is, until the manager updates
        // the pair.
        off.SceneObject.SetActive(false);
        return (on.SceneObject, off.SceneObject);
    }
}
