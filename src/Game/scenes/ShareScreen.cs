/*
 * Assembles the share panel as a shade filling the parent with a card on it, then leaves it
 * inactive, with the UIManager holding both the panel and its controller. The picture slot, its
 * image and the fallback label are handed to the controller, whose Share method the share button
 * runs. The close button and the back key both end in ui.HideShareUI.
 */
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
        var panel = Fill(parent, "ShareUI");
        panel.AddComponent<Image>().Color = Shade;
        // Over the game-over card: the back key closes the card and goes no further.
        panel.AddComponent<BackCover>().OnBack = ui.HideShareUI;
        var card = Panel(panel.Transform, "ShareCard", Place.At(Anchors.Middle, 0, 20, 900, 1500), Cream, 64);
        var c = card.Transform;
        var title = Text(c, "ShareTitle", "YOUR TOWER", 80, Place.At(Anchors.Top, -40, -100, 640, 120), Ink);
        title.Effect = TextEffect.None;
        Button(c, "CloseShareBtn", "X", Place.At(Anchors.TopRight, -90, -90, 110, 110), Coral, ui.HideShareUI, 60);

        // The anchor sits 52% up the 1500-high card, 30 units above its middle. The 660 by 1000
        // picture area inside leaves a 20-unit border of frame on each side.
        var frame = Panel(c, "PictureFrame", Place.At(new Vector2(0.5f, 0.52f), 0, 0, 700, 1040), Ink, 28);
        var container = Node(frame.Transform, "Picture", Place.At(Anchors.Middle, 0, 0, 660, 1000)).GetComponent<UIRect>()!;
        var picture = Node(container.Transform, "Image", Place.At(Anchors.Middle, 0, 0, 660, 1000)).AddComponent<Image>();
        picture.RaycastTarget = false;
        var none = Text(container.Transform, "NoImage", "No picture this time", 52, Place.At(Anchors.Middle, 0, 0, 640, 100), Cream, bold: false);

        // Must exist before the share button below, whose click is bound to this instance's Share
        // method.
        var controller = panel.AddComponent<ShareUIController>();
        controller.imageContainer = container;
        controller.image = picture;
        controller.noImage = none.SceneObject;
        Button(c, "ShareBtn", "SHARE", Place.At(Anchors.Bottom, 0, 120, 560, 170), UiKit.Sky, controller.Share, 80);

        panel.SetActive(false);
        ui.shareUI = panel;
        ui.shareUIController = controller;
        return controller;
    }
}
