using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Builds the share panel (<see cref="UIManager.shareUI"/> with its <see cref="ShareUIController"/>): a strip along
/// the foot of the screen with the round's picture, a share button and a close button. It comes up over the
/// game-over screen, so it stays in the row under the game-over card and lets every tap above it through: the
/// round's numbers and RETRY stay in sight and in reach. Built hidden.
/// </summary>
public static class ShareScreen
{
    /// <summary>The strip on the 1080 × 1920 canvas: its height, and its bottom edge's distance from the canvas's foot.</summary>
    public const float StripHeight = 240, StripGap = 18;

    public static ShareUIController Build(UIManager ui, Transform parent)
    {
        // The panel is only the strip: nothing of it stands over the rest of the screen.
        var panel = Node(parent, "ShareUI", Place.At(Anchors.Bottom, 0, StripGap + StripHeight / 2, 1040, StripHeight));
        // Over the game-over card: the back key closes the strip and goes no further.
        panel.AddComponent<BackCover>().OnBack = ui.HideShareUI;
        var strip = Panel(panel.Transform, "ShareCard", Place.At(Anchors.Middle, 0, 0, 1040, StripHeight), Cream, 56);
        var c = strip.Transform;

        // The picture is the whole portrait screen, small, at the strip's left.
        var frame = Panel(c, "PictureFrame", Place.At(Anchors.Left, 100, 0, 128, 208), Ink, 18);
        var container = Node(frame.Transform, "Picture", Place.At(Anchors.Middle, 0, 0, 112, 192)).GetComponent<UIRect>()!;
        var picture = Node(container.Transform, "Image", Place.At(Anchors.Middle, 0, 0, 112, 192)).AddComponent<Image>();
        picture.RaycastTarget = false;
        var none = Text(container.Transform, "NoImage", "?", 72, Place.At(Anchors.Middle, 0, 0, 112, 112), Cream);

        var title = Text(c, "ShareTitle", "SHARE YOUR TOWER", 52, Place.At(Anchors.Left, 400, 0, 300, 150), Ink, align: TextAlign.MiddleLeft);
        title.Effect = TextEffect.None;
        title.Wrap = true;

        var controller = panel.AddComponent<ShareUIController>();
        controller.imageContainer = container;
        controller.image = picture;
        controller.noImage = none.SceneObject;
        Button(c, "ShareBtn", "SHARE", Place.At(Anchors.Right, -290, 0, 290, 140), UiKit.Sky, controller.Share, 60);
        Button(c, "CloseShareBtn", "X", Place.At(Anchors.Right, -85, 0, 110, 110), Muted, ui.HideShareUI, 56);

        panel.SetActive(false);
        ui.shareUI = panel;
        ui.shareUIController = controller;
        return controller;
    }
}
