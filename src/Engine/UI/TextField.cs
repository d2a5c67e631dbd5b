/*
 * Edits one line of text through a caret index and draws the result on a label. Each frame Update
 * runs the base class's tint, then HandleKeys while the field is focused, then Show, which brings
 * the label, placeholder and caret bar in line with the text and caret. Typed and assigned text
 * both go through the Text setter, which filters it, refreshes the view and raises OnValueChanged;
 * the editing code moves the caret afterwards. UiSystem holds the focus, so the field asks it for
 * changes and finishes the edit in LostFocus.
 */
using System.Numerics;

namespace Engine.UI;

public enum TextContent
{
    /// <summary>
    /// Takes everything except control characters, so tabs and line breaks are dropped.
    /// </summary>
    Standard,
    /// <summary>Digits, with a leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text entry. A press focuses it (a press anywhere else ends the edit); while focused it takes the
/// characters typed each frame, Backspace and Delete (held keys repeat), Left/Right/Home/End move the caret, and
/// Enter submits. <see cref="Placeholder"/> shows while the text is empty. The text is drawn by
/// <see cref="TextLabel"/> and clipped to the field; the caret is a thin bar the field keeps as a child.
/// </summary>
public sealed class TextField : Selectable
{
    public Label? TextLabel;
    public Label? Placeholder;
    /// <summary>
    /// Checked for typed and assigned text alike; changing it leaves the present text alone until
    /// the next assignment.
    /// </summary>
    public TextContent ContentType;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;
    public Color CaretColor = new(0.15f, 0.15f, 0.2f);
    /// <summary>
    /// Seconds the caret stays on, and then off, so a full blink takes twice this.
    /// </summary>
    public float CaretBlinkRate = 0.53f;
    public readonly UiEvent<string> OnValueChanged = new();
    /// <summary>Enter was pressed; the edit ends with it.</summary>
    public readonly UiEvent<string> OnSubmit = new();
    /// <summary>The field lost focus (after Enter, a press elsewhere, or being switched off).</summary>
    public readonly UiEvent<string> OnEndEdit = new();

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    [SceneField] private string text = "";
    /// <summary>
    /// Index between characters, from 0 before the first to the text's length after the last.
    /// </summary>
    private int caret;
    private float blinkStart;
    private Key heldKey;
    private float nextRepeat;
    private Image? caretImage;

    public string Text
    {
        get => text;
        set
        {
            // Comparing the filtered value means an assignment that filters down to the present
            // text raises no event.
            var v = Filter(value ?? "");
            // Clamped before Show, which asks the label for the caret's place and needs an index
            // within the new text.
            caret = Math.Min(caret, v.Length);
            if (v == text) { Show(); return; }
            text = v;
            caret = Math.Min(caret, text.Length);
            Show();
            OnValueChanged.Invoke(text);
        }
    }

    public int CaretPosition => caret;

    public bool IsFocused => SceneObject.World?.GetSystem<UiSystem>()?.Focused == this;

    /// <summary>Gives the field the keyboard, caret at the end.</summary>
    public void Focus()
    {
        if (SceneObject.World is not { } w || !IsInteractable()) return;
        UiSystem.For(w).SetFocus(this);
        caret = text.Length;
        blinkStart = Time.GameTime;
    }

    /// <summary>Ends the edit (runs <see cref="OnEndEdit"/>).</summary>
    public void Unfocus()
    {
        // IsFocused being true already proves that the world and its UiSystem exist.
        if (IsFocused) SceneObject.World!.GetSystem<UiSystem>()!.SetFocus(null);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // The system has just focused us; put the caret where the press was.
        caret = CaretFromPoint(e.Position);
        blinkStart = Time.GameTime;
    }

    internal void LostFocus()
    {
        // Forgetting the held key stops it repeating if the field regains focus while the key is
        // still down.
        heldKey = Key.None;
        Show();
        OnEndEdit.Invoke(text);
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<RectMask>() == null) SceneObject.AddComponent<RectMask>();
        // A copied field brings its caret along.
        caretImage = Transform.Find("Caret")?.SceneObject.GetComponent<Image>();
        if (caretImage != null) return;
        var caretObject = new SceneObject("Caret", Transform);
        caretObject.AddComponent<UIRect>();
        caretImage = caretObject.AddComponent<Image>();
        // Keeps the bar from being a pointer target in front of the field.
        caretImage.RaycastTarget = false;
        caretImage.Enabled = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    protected override void Update()
    {
        base.Update();
        if (IsFocused) HandleKeys();
        // Runs after the keys so the bar is placed from the final caret, not the one the setter
        // saw in mid-edit.
        Show();
    }

    private void HandleKeys()
    {
        var typed = Input.Typed;
        if (typed.Count > 0)
        {
            string insert = "";
            for (int i = 0; i < typed.Count; i++)
                if (Accepts(typed[i], caret + insert.Length)) insert += typed[i];
            // Cuts the new characters to the room left, so the limit never pushes out text already
            // there: with a limit of 5 and 3 characters held, 4 typed ones become 2.
            if (CharacterLimit > 0) insert = insert[..Math.Min(insert.Length, Math.Max(0, CharacterLimit - text.Length))];
            if (insert.Length > 0)
            {
                int at = caret;
                Text = text.Insert(at, insert);
                // The setter only clamps the caret, so it is moved past the inserted characters
                // here.
                caret = at + insert.Length;
                blinkStart = Time.GameTime;
            }
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            Unfocus();
            return;
        }
        foreach (var key in EditKeys)
        {
            bool fire = Input.GetKeyDown(key);
            // A fresh press acts at once and takes over the repeat from any other key; holding it
            // acts again after RepeatDelay, then at most once a frame, RepeatInterval apart.
            if (fire) { heldKey = key; nextRepeat = Time.GameTime + RepeatDelay; }
            else if (heldKey == key && Input.GetKey(key) && Time.GameTime >= nextRepeat) { fire = true; nextRepeat = Time.GameTime + RepeatInterval; }
            if (fire) Edit(key);
        }
        if (heldKey != Key.None && !Input.GetKey(heldKey)) heldKey = Key.None;
    }

    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    private void Edit(Key key)
    {
        blinkStart = Time.GameTime;
        switch (key)
        {
            case Key.Backspace when caret > 0:
                int at = caret - 1;
                Text = text.Remove(at, 1);
                caret = at;
                break;
            case Key.Delete when caret < text.Length:
                int keep = caret;
                Text = text.Remove(caret, 1);
                caret = keep;
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); break;
            case Key.Right: caret = Math.Min(text.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = text.Length; break;
        }
    }

    /// <summary>
    /// The index is where the character would land, counting those accepted earlier in the same
    /// frame, so of two minus signs typed together at the start only the first passes.
    /// </summary>
    private bool Accepts(char ch, int index) => ContentType switch
    {
        TextContent.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && index == 0 && !text.StartsWith('-')),
        TextContent.Alphanumeric => char.IsLetterOrDigit(ch),
        _ => !char.IsControl(ch),
    };

    /// <summary>
    /// Judges the minus sign by what has been kept so far: as an integer, "a-1-2" becomes "-12",
    /// and a limit of 2 then leaves "-1".
    /// </summary>
    private string Filter(string value)
    {
        var chars = new System.Text.StringBuilder(value.Length);
        foreach (var ch in value)
        {
            bool ok = ContentType switch
            {
                TextContent.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && chars.Length == 0),
                TextContent.Alphanumeric => char.IsLetterOrDigit(ch),
                _ => !char.IsControl(ch),
            };
            if (ok) chars.Append(ch);
        }
        var s = chars.ToString();
        return CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }

    private int CaretFromPoint(Vector2 canvasPoint)
    {
        if (TextLabel == null || TextLabel.Rect == null) return text.Length;
        float x = canvasPoint.X - TextLabel.Rect.WorldRect.X;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            float d = MathF.Abs(TextLabel.CaretX(i) - x);
            // On a tie the strict comparison keeps the earlier position.
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private void Show()
    {
        bool focused = IsFocused;
        if (TextLabel != null)
        {
            if (!string.Equals(TextLabel.Text, text, StringComparison.Ordinal)) TextLabel.Text = text;
            // Tags must stay visible as typed, so that caret indices match the characters drawn.
            TextLabel.RichText = false;
            TextLabel.Wrap = false;
            // Long text keeps its end (where typing happens) in view.
            var r = TextLabel.Rect;
            if (r != null)
            {
                bool overflows = TextLabel.PreferredSize.X > r.LocalRect.Width;
                // Integer division finds the start of the alignment's group of three: value 4
                // gives 3 when the text fits and 5 when it overflows.
                var left = (int)TextLabel.Align / 3 * 3;
                TextLabel.Align = (TextAlign)(left + (overflows ? 2 : 0));
            }
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        if (caretImage == null) return;
        // Resetting blinkStart begins a visible half: at the default rate the caret shows at 0.2
        // seconds, hides at 0.6 and shows again at 1.1.
        bool on = focused && ((Time.GameTime - blinkStart) % (CaretBlinkRate * 2)) < CaretBlinkRate;
        caretImage.Enabled = on;
        if (!on || TextLabel?.Rect is not { } labelRect) return;
        caretImage.Color = CaretColor;
        var lr = labelRect.LocalRect;
        var own = GetComponent<UIRect>()!.LocalRect;
        float height = TextLabel.FontSize * 1.05f;
        var rect = caretImage.Rect!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // The width stays at 3 up to font size 42, then grows; size 56 gives 4.
        rect.SizeDelta = new Vector2(MathF.Max(3f, TextLabel.FontSize / 14f), height);
        rect.AnchoredPosition = new Vector2(lr.X - own.X + TextLabel.CaretX(caret), lr.Y - own.Y + lr.Height / 2);
    }
}
