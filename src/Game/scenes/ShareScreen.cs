using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>Builds the share panel (<see cref="UIManager.shareUI"/> with its <see cref="ShareUIController"/>): the round's picture and a share button. Built hidden.</summary>
public static class ShareScreen
{
    public static ShareUIController Build(UIManager ui, Transform parent)
    {
        var panel = Fill("ShareUI", parent);
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel("ShareCard", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(900, 1500), Cream, 64);
        var c = card.Transform;
        var title = Text("ShareTitle", c, "YOUR TOWER", 80, new Vector2(0.5f, 1), new Vector2(-40, -100), new Vector2(640, 120), Ink);
        title.Effect = TextEffect.None;
        Button("CloseShareBtn", c, "X", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(110, 110), Coral, ui.HideShareUI, 60);

        var frame = Panel("PictureFrame", c, new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(700, 1040), Ink, 28);
        var container = Node("Picture", frame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 1000)).GetComponent<UIRect>()!;
        var picture = Node("Image", container.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 1000)).AddComponent<Image>();
        picture.RaycastTarget = false;
        var none = Text("NoImage", container.Transform, "No picture this time", 52, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 100), Cream, bold: false);

        var controller = panel.AddComponent<ShareUIController>();
        controller.imageContainer = container;
        controller.image = picture;
        controller.noImage = none.SceneObject;
        Button("ShareBtn", c, "SHARE", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(560, 170), UiKit.Sky, controller.Share, 80);

        panel.SetActive(false);
        ui.shareUI = panel;
        ui.shareUIController = controller;
        return controller;
    }
}
