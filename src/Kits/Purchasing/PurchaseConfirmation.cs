using System.Numerics;
using Engine;
using Engine.UI;

namespace Kits.Purchasing;

/// <summary>
/// The store's own confirmation, drawn over everything the game shows: the product, the line about it and its
/// price, with BUY and CANCEL. CANCEL, Escape, or the overlay going away unanswered all say no. It answers once.
/// </summary>
public sealed class PurchaseConfirmation : Component
{
    /// <summary>Above the game's screens, pop-ups and overlays.</summary>
    public const int SortOrder = 300;

    public static readonly Color CardColor = new(0.98f, 0.98f, 1f);
    public static readonly Color Ink = new(0.13f, 0.14f, 0.2f);
    public static readonly Color Muted = new(0.33f, 0.35f, 0.43f);
    public static readonly Color BuyColor = Color.FromHex("#ffc53d");
    public static readonly Color CancelColor = Color.FromHex("#5b5670");

    private Action<bool>? answer;

    /// <summary>Opens the overlay for <paramref name="product"/>; <paramref name="owned"/> offers it again at no charge.</summary>
    public static PurchaseConfirmation Open(Product product, bool owned, Action<bool> answer)
    {
        var canvas = UiFactory.Canvas("PurchaseConfirmation", SortOrder);
        // The store's question belongs to the device, not to the scene under it.
        canvas.SceneObject.DontDestroyOnLoad();
        var root = canvas.Transform;
        var sheet = canvas.SceneObject.AddComponent<PurchaseConfirmation>();
        sheet.answer = answer;
        var shade = UiFactory.Backdrop(root, "Shade", new Color(0, 0, 0, 0.6f));
        shade.RaycastTarget = true; // modal: nothing under it can be tapped
        var cover = canvas.SceneObject.AddComponent<BackCover>();
        cover.Order = SortOrder;
        cover.OnBack = () => sheet.Answer(false);

        var meta = product.Metadata;
        var card = UiFactory.Image(root, "Card", Place.At(Anchors.Middle, 0, 0, 920, 880), CardColor, cornerRadius: 48).Transform;
        var top = new Vector2(0.5f, 1f);
        Line(card, "Heading", owned ? "Restore purchase" : "Confirm purchase", 44, top, -80, Muted);
        Line(card, "Title", meta.Title.Length > 0 ? meta.Title : product.Definition.Id, 84, top, -190, Ink, bold: true);
        var about = owned ? "You already own this. It is restored at no charge." : meta.Description;
        Line(card, "Description", about, 44, top, -320, Muted, lines: 2);
        Line(card, "Price", owned ? "Owned" : meta.PriceText, 96, top, -465, Ink, bold: true);
        Line(card, "Note", "Test store on this computer: nothing is charged.", 38, top, -575, Muted);

        var bottom = new Vector2(0.5f, 0f);
        var cancel = UiFactory.Button(card, "CancelBtn", "CANCEL", Place.At(bottom, -210, 140, 380, 150), CancelColor, () => sheet.Answer(false));
        Caption(cancel, Color.White);
        var buy = UiFactory.Button(card, "BuyBtn", owned ? "RESTORE" : "BUY", Place.At(bottom, 210, 140, 380, 150), BuyColor, () => sheet.Answer(true));
        Caption(buy, Ink);
        return sheet;
    }

    /// <summary>Closes the overlay with the player's answer; later calls do nothing.</summary>
    public void Answer(bool confirmed)
    {
        var callback = answer;
        answer = null;
        if (callback == null) return;
        if (!IsDestroyed) SceneObject.Destroy(SceneObject);
        callback(confirmed);
    }

    protected override void OnDestroy() => Answer(false);

    private static Label Line(Transform card, string name, string text, float size, Vector2 anchor, float y, Color color, bool bold = false, int lines = 1)
    {
        var label = UiFactory.Label(card, name, text, Place.At(anchor, 0, y, 820, size * (0.3f + 1.3f * lines)), size, color);
        label.Bold = bold;
        label.Wrap = lines > 1;
        label.RichText = false; // shown as the store wrote it
        label.ShrinkToFit = true;
        return label;
    }

    private static void Caption(Button button, Color color)
    {
        var label = button.GetComponentInChildren<Label>()!;
        label.Color = color;
        label.RaycastTarget = false;
    }
}
