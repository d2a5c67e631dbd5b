using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// A lost heart is felt: where the heart marker stood, a copy of it swells and fades, and the screen's edge flashes
/// red for a moment (not with reduced motion: then only the heart fades, without swelling, and nothing flashes).
/// </summary>
public sealed class HeartFlash : Component
{
    public const float Duration = 0.6f;
    public const float FlashTime = 0.3f;

#pragma warning disable IDE1006 // scene references
    public Image? ghost;
    public Image? screenFlash;
#pragma warning restore IDE1006

    /// <summary>The peak strength of the last screen flash (0 when none was shown): for the tests.</summary>
    public float LastFlashAlpha { get; private set; }

    private Routine? fading;

    /// <summary>Plays the loss of <paramref name="marker"/>, a heart marker that is about to go.</summary>
    public void Flash(SceneObject marker)
    {
        var from = marker.GetComponent<UIRect>();
        var to = ghost?.GetComponent<UIRect>();
        if (ghost == null || from == null || to == null) return;
        var r = from.WorldRect;
        to.AnchorMin = to.AnchorMax = Vector2.Zero;
        to.AnchoredPosition = r.Center;
        to.SizeDelta = new Vector2(r.Width, r.Height);
        ghost.Sprite = marker.GetComponent<Image>()?.Sprite ?? ghost.Sprite;
        StopRoutine(fading);
        fading = StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        bool calm = Accessibility.ReducedMotion;
        LastFlashAlpha = calm ? 0 : 0.45f;
        ghost!.SceneObject.SetActive(true);
        if (screenFlash != null) screenFlash.SceneObject.SetActive(!calm);
        float elapsed = 0;
        while (elapsed < Duration)
        {
            float t = elapsed / Duration;
            float grow = calm ? 1 : 1 + 0.9f * t;
            ghost.Transform.LocalScale = new Vector3(grow, grow, 1);
            ghost.Color = new Color(1, 1, 1, 1 - t);
            if (screenFlash != null && !calm)
                screenFlash.Color = new Color(0.9f, 0.1f, 0.15f, LastFlashAlpha * MathX.Clamp01(1 - elapsed / FlashTime));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        ghost.SceneObject.SetActive(false);
        screenFlash?.SceneObject.SetActive(false);
    }

    /// <summary>Builds the ghost heart and the red edge on a canvas of their own over the round.</summary>
    public static HeartFlash Build(World world)
    {
        var root = world.Create("HeartFlash");
        root.AddComponent<Canvas>().SortOrder = 6;
        var flash = root.AddComponent<HeartFlash>();
        var edge = UiKit.Fill(root.Transform, "ScreenFlash").AddComponent<Image>();
        edge.Sprite = FeedbackArt.Vignette;
        edge.RaycastTarget = false;
        edge.SceneObject.SetActive(false);
        flash.screenFlash = edge;
        var ghost = UiKit.Node(root.Transform, "GhostHeart", Engine.UI.Place.At(Anchors.BottomLeft, 0, 0, 84, 84)).AddComponent<Image>();
        ghost.Sprite = IconArt.Heart;
        ghost.RaycastTarget = false;
        ghost.SceneObject.SetActive(false);
        flash.ghost = ghost;
        return flash;
    }
}
