using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// A question or view drawn over everything: its own top canvas with a shade that catches every tap, a card in the
/// middle, the back key for <see cref="onEscape"/> (before any screen beneath sees it). It outlives scene loads (a kit waits for its answer), and
/// <see cref="onClosed"/> runs once however it goes away, so an answer is never lost.
/// </summary>
public sealed class ModalOverlay : Component
{
    public const int SortOrder = 200;

#pragma warning disable IDE1006 // scene values
    public Action? onEscape;
    public Action? onClosed;
#pragma warning restore IDE1006

    /// <summary>Overlays open now.</summary>
    public static int OpenCount { get; private set; }

    private bool counted;
    private bool closed;

    /// <summary>Opens an overlay with a cream card of <paramref name="cardSize"/>; the card's transform holds its content.</summary>
    public static (ModalOverlay Overlay, Transform Card) Open(string name, Vector2 cardSize)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.DontDestroyOnLoad();
        var shade = Fill(root.Transform, "Shade").AddComponent<Image>();
        shade.Color = Shade;
        var card = UiKit.Panel(root.Transform, "Card", new Place(Anchors.Middle, Vector2.Zero, cardSize), Cream, 64);
        var overlay = root.AddComponent<ModalOverlay>();
        var cover = root.AddComponent<BackCover>();
        cover.Order = SortOrder;
        cover.OnBack = () => overlay.onEscape?.Invoke();
        return (overlay, card.Transform);
    }

    /// <summary>Closes the overlay now.</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        SceneObject.Destroy(SceneObject);
        Finish();
    }

    protected override void Awake()
    {
        counted = true;
        OpenCount++;
    }

    protected override void OnDestroy()
    {
        if (counted)
        {
            counted = false;
            OpenCount--;
        }
        Finish();
    }

    private void Finish()
    {
        if (closed) return;
        closed = true;
        onClosed?.Invoke();
    }

    internal static void ResetStatics() => OpenCount = 0;

    /// <summary>A plain caption on a card.</summary>
    internal static Label CardText(Transform card, string name, string text, float size, Vector2 position, Vector2 box, bool bold = false, float alpha = 1f, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = Text(card, name, text, size, new Place(Anchors.Top, position, box), Ink.WithAlpha(alpha), bold, align);
        label.Effect = TextEffect.None;
        return label;
    }
}
