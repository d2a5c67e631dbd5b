using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds the usual controls with sensible looks in one call each, for scene builders: the parent first, then the
/// name, then where it stands (a <see cref="Place"/>, or a name with "Fill" or "Backdrop" for one that fills its
/// parent). Every method returns the control; its object and parts are reachable from it. Sizes and positions are
/// reference units.
/// </summary>
public static class UiFactory
{
    /// <summary>The one dark text colour of every screen and overlay.</summary>
    public static readonly Color Ink = Color.FromHex("#2b2240");
    public static readonly Color Accent = Color.FromHex("#FF8A3D");
    public static readonly Color Track = new(1, 1, 1, 0.35f);

    /// <summary>
    /// The object gets no parent, since a canvas is the root that rectangles below it are laid out
    /// against. UiDrawList walks canvases by sort order, so sortOrder decides how overlapping
    /// canvases stack.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A plain object with a rectangle where <paramref name="place"/> says.</summary>
    public static UIRect Rect(Transform parent, string name, Place place)
    {
        var o = new SceneObject(name, parent);
        // Only anchors, position and size come from the place; the pivot keeps its default centre,
        // so the position refers to the rectangle's middle.
        return o.AddComponent<UIRect>().Place(place);
    }

    /// <summary>A plain object with a rectangle that fills its parent.</summary>
    public static UIRect Fill(Transform parent, string name) => new SceneObject(name, parent).AddComponent<UIRect>().Stretch();

    /// <summary>An image that fills its parent (a shade, a page's background).</summary>
    public static Image Backdrop(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var rect = new SceneObject(name, parent).AddComponent<UIRect>().Stretch();
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>
    /// The rectangle is made first because UiDrawList draws graphics only on objects that have a
    /// UIRect. Button, Toggle, Slider and TextField start their visible parts here and pass no
    /// sprite.
    /// </summary>
    public static Image Image(Transform parent, string name, Place place, Color color, Sprite? sprite = null, float cornerRadius = 0)
    {
        var rect = Rect(parent, name, place);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>
    /// A null colour means white; the parameter is nullable because a Color value cannot be a
    /// compile-time default.
    /// </summary>
    public static Label Label(Transform parent, string name, string text, Place place, float fontSize = 48, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var rect = Rect(parent, name, place);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Align = align;
        return label;
    }

    /// <summary>A label filling <paramref name="parent"/>'s rectangle.</summary>
    public static Label FillLabel(Transform parent, string text, float fontSize, Color color, bool bold = false)
    {
        var rect = new SceneObject("Text", parent).AddComponent<UIRect>().Stretch();
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        // With wrapping off a long caption is not broken at spaces, so fitting the parent's width
        // is left to ShrinkToFit.
        label.Wrap = false;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>
    /// A rounded button with a bold caption (its label is the child "Text", which takes no pointer). The corners
    /// default to 0.3 of the shorter side and the caption to 0.42 of the height.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Place place, Color? color = null, Action? onClick = null,
        float? cornerRadius = null, float? fontSize = null)
    {
        var size = place.Size;
        var image = Image(parent, name, place, color ?? Accent, cornerRadius: cornerRadius ?? MathF.Min(size.X, size.Y) * 0.3f);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        FillLabel(image.Transform, caption, fontSize ?? size.Y * 0.42f, Color.White, bold: true).RaycastTarget = false;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Label? CaptionOf(Button button) => button.Transform.Find("Text")?.SceneObject.GetComponent<Label>();

    /// <summary>A check box with a caption to its right; the whole row toggles.</summary>
    public static Toggle Toggle(Transform parent, string name, string caption, Place place, bool isOn = false)
    {
        var size = place.Size;
        var row = Rect(parent, name, place);
        var hit = row.SceneObject.AddComponent<Image>();
        // A clear colour has zero alpha, which the draw list drops, so this image only gives the
        // row an area to hit. The visible parts turn RaycastTarget off to leave pointer hits to
        // the row.
        hit.Color = Color.Clear;
        float box = size.Y;
        var back = Image(row.Transform, "Background", Place.At(Anchors.Left, box / 2, 0, box, box), Color.White, cornerRadius: box * 0.22f);
        back.RaycastTarget = false;
        var check = Image(back.Transform, "Checkmark", Place.At(Anchors.Middle, 0, 0, box * 0.58f, box * 0.58f), Accent, cornerRadius: box * 0.12f);
        check.RaycastTarget = false;
        // Positions are centres, so the caption's x is its left edge plus half its width. For a
        // 300 by 50 row the box is 50 wide, the caption starts at 65, is 235 wide and is centred
        // at 182.5.
        var captionLabel = Label(row.Transform, "Label", caption, Place.At(Anchors.Left, box * 1.3f + (size.X - box * 1.3f) / 2, 0, size.X - box * 1.3f, size.Y), size.Y * 0.6f, Color.White, TextAlign.MiddleLeft);
        captionLabel.Wrap = false;
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Checkmark = check;
        // Set after the checkmark is assigned, so the initial state has a graphic to act on.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a rounded track, its fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Place place, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var size = place.Size;
        var root = Rect(parent, name, place);
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        float trackHeight = size.Y * 0.3f;
        // The track is shorter than the control by one handle width, so a handle centred on either
        // end stays inside. At 400 by 40 the track is 360 by 12, leaving 20 at each side for half
        // the handle.
        var track = Image(root.Transform, "Track", Place.At(Anchors.Middle, 0, 0, size.X - size.Y, trackHeight), Track, cornerRadius: trackHeight / 2);
        track.RaycastTarget = false;
        var fill = new SceneObject("Fill", track.Transform).AddComponent<UIRect>();
        // Zero size delta makes the rectangle exactly its anchors' span, so its extent is
        // controlled by moving the anchors alone.
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = Accent;
        fillImage.CornerRadius = trackHeight / 2;
        fillImage.RaycastTarget = false;
        var handle = new SceneObject("Handle", track.Transform).AddComponent<UIRect>();
        // Size delta is added to the anchors' span: in a 40 high control the 28 here becomes 40
        // once the anchors span the track's height of 12.
        handle.SizeDelta = new Vector2(size.Y, size.Y - trackHeight);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = Color.White;
        handleImage.CornerRadius = size.Y / 2;
        handleImage.RaycastTarget = false;
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Limits and rounding go in before the value, so the starting value is applied against the
        // caller's range and not the component's defaults.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport, a content rectangle that stacks its children top-down
    /// (a <see cref="VerticalLayout"/> that fits its height), and a scrollbar at the right edge.
    /// </summary>
    public static ScrollView ScrollView(Transform parent, string name, Place place, float spacing = 8, Color? background = null)
    {
        var root = Rect(parent, name, place);
        var back = root.SceneObject.AddComponent<Image>();
        back.Color = background ?? new Color(0, 0, 0, 0.25f);
        back.CornerRadius = 24;
        const float barWidth = 22;
        // The right inset of 42 makes room for the bar: it covers 10 to 32 units from the right
        // edge, leaving a gap of 10 beside the viewport.
        var viewport = new SceneObject("Viewport", root.Transform).AddComponent<UIRect>().Stretch(12, 12, barWidth + 20, 12);
        viewport.SceneObject.AddComponent<RectMask>();
        var viewHit = viewport.SceneObject.AddComponent<Image>();
        viewHit.Color = Color.Clear;
        // Height starts at zero and is left to the fitting layout below. The pivot is at the top
        // edge, so the content grows downwards as rows are added.
        var content = new SceneObject("Content", viewport.Transform).AddComponent<UIRect>().StretchTop(0);
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.FitContent = true;

        var barRect = new SceneObject("Scrollbar", root.Transform).AddComponent<UIRect>();
        barRect.AnchorMin = new Vector2(1, 0);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(1, 0.5f);
        barRect.AnchoredPosition = new Vector2(-10, 0);
        // The anchors span the full height, so -24 leaves 12 free at top and bottom, level with
        // the viewport.
        barRect.SizeDelta = new Vector2(barWidth, -24);
        var barImage = barRect.SceneObject.AddComponent<Image>();
        barImage.Color = new Color(1, 1, 1, 0.15f);
        barImage.CornerRadius = barWidth / 2;
        var handle = new SceneObject("Handle", barRect.Transform).AddComponent<UIRect>();
        handle.SizeDelta = Vector2.Zero;
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = new Color(1, 1, 1, 0.75f);
        handleImage.CornerRadius = barWidth / 2;
        handleImage.RaycastTarget = false;
        var bar = barRect.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.TargetGraphic = handleImage;

        // Added on the root once viewport, content and bar exist, because it refers to all three.
        var scroll = root.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static TextField TextField(Transform parent, string name, string placeholder, Place place, TextContent content = TextContent.Standard)
    {
        var size = place.Size;
        var image = Image(parent, name, place, Color.White, cornerRadius: size.Y * 0.25f);
        float pad = size.Y * 0.3f;
        // Text and placeholder share the same side insets and font size, so typed text begins
        // where the hint did. A field 60 high gets insets of 18 and a font size of 30.
        var textRect = new SceneObject("Text", image.Transform).AddComponent<UIRect>().Stretch(pad, 0, pad, 0);
        var text = textRect.SceneObject.AddComponent<Label>();
        text.FontSize = size.Y * 0.5f;
        text.Color = Ink;
        text.Align = TextAlign.MiddleLeft;
        var holderRect = new SceneObject("Placeholder", image.Transform).AddComponent<UIRect>().Stretch(pad, 0, pad, 0);
        var holder = holderRect.SceneObject.AddComponent<Label>();
        holder.Text = placeholder;
        holder.FontSize = size.Y * 0.5f;
        holder.Color = Ink.WithAlpha(0.4f);
        holder.Align = TextAlign.MiddleLeft;
        holder.Wrap = false;
        var field = image.SceneObject.AddComponent<TextField>();
        field.TargetGraphic = image;
        field.TextLabel = text;
        field.Placeholder = holder;
        field.ContentType = content;
        return field;
    }
}
