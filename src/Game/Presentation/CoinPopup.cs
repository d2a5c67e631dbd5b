using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// The floating "+N" of a coin award. It is its own small canvas with a group transparency control; its first
/// child carries the label, drawn where the popup's world position falls on the screen.
/// </summary>
public sealed class CoinPopup : Component
{
    private UIRect? labelRect;
    private CanvasGroup? group;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>();
        labelRect = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UIRect>() : null;
    }

    /// <summary>Rises five units and fades out over 1.5 s, then goes.</summary>
    public void Begin(Vector3 position) => StartRoutine(Fade(position));

    private IEnumerator Fade(Vector3 start)
    {
        float elapsed = 0;
        while (elapsed < 1.5f)
        {
            elapsed += Time.DeltaTime;
            float t = MathX.Clamp01(elapsed / 1.5f);
            Transform.Position = start + new Vector3(0, 5 * t, 0);
            if (group != null) group.Alpha = 1 - t;
            Place();
            yield return null;
        }
        SceneObject.Destroy(SceneObject);
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var cam = Camera.Main;
        var canvas = GetComponent<Canvas>();
        if (cam == null || canvas == null || labelRect == null) return;
        var v = cam.WorldToViewportPoint(Transform.Position);
        var bounds = canvas.Bounds;
        labelRect.AnchorMin = labelRect.AnchorMax = Vector2.Zero;
        labelRect.AnchoredPosition = new Vector2(v.X * bounds.Width, v.Y * bounds.Height);
        labelRect.SceneObject.SetActive(v.Z > 0);
    }

    /// <summary>The template the crane copies for each award.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("AddCoin");
        root.AddComponent<Canvas>().SortOrder = ScreensBuilder.RoundWordsSortOrder;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<CoinPopup>();
        var text = SceneObject.CreateTemplate("CoinText", root.Transform);
        text.AddComponent<UIRect>().Place(Engine.UI.Place.At(Anchors.BottomLeft, 0, 0, 320, 120));
        var label = text.AddComponent<Label>();
        label.FontSize = 84;
        label.Bold = true;
        label.Color = UiKit.Gold;
        label.Wrap = false;
        label.Effect = TextEffect.Outline;
        label.EffectColor = new Color(0.45f, 0.25f, 0.05f, 0.9f);
        return root;
    }
}
