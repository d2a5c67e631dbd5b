namespace Engine.UI;

/// <summary>Colours a control lays over its target graphic in each state, and how fast it changes between them.</summary>
public readonly record struct ControlColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration)
{
    public static readonly ControlColors Default = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.68f, 0.68f, 0.68f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 0.08f);
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// The common part of the pointer controls: interactable or not (also through every <see cref="CanvasGroup"/>
/// above), and visible feedback — a tint on <see cref="TargetGraphic"/> (its own graphic by default) for hover,
/// press and disabled.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Graphic? TargetGraphic;
    public ControlColors Colors = ControlColors.Default;

    [SceneField] private bool interactable = true;

    /// <summary>Whether the control reacts to the pointer.</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    protected bool PointerInside { get; private set; }

    protected bool PointerPressed { get; private set; }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : PointerPressed && PointerInside ? SelectionState.Pressed
        : PointerInside || PointerPressed ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and not switched off by a group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEvent e) => PointerInside = true;

    public virtual void OnPointerExit(PointerEvent e) => PointerInside = false;

    public virtual void OnPointerDown(PointerEvent e)
    {
        PointerPressed = true;
        PointerInside = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => PointerPressed = false;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        ApplyTint(instant: true);
    }

    protected override void OnDisable()
    {
        PointerInside = PointerPressed = false;
        if (TargetGraphic != null && Component.IsAlive(TargetGraphic)) TargetGraphic.Tint = Colors.Normal;
    }

    protected override void Update()
    {
        ApplyTint(instant: false);
    }

    private void ApplyTint(bool instant)
    {
        var g = TargetGraphic;
        if (g == null || !Component.IsAlive(g)) return;
        var want = State switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        if (instant || Colors.FadeDuration <= 0) { g.Tint = want; return; }
        if (g.Tint == want) return;
        float step = Time.DeltaTime / Colors.FadeDuration;
        var c = g.Tint;
        g.Tint = new Color(MathX.MoveTowards(c.R, want.R, step), MathX.MoveTowards(c.G, want.G, step), MathX.MoveTowards(c.B, want.B, step), MathX.MoveTowards(c.A, want.A, step));
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when the pointer goes down and comes up on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> shows while it is on, and
/// <see cref="OffGraphic"/> (optional) while it is off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? Checkmark;
    public Graphic? OffGraphic;
    public readonly UiEvent<bool> OnValueChanged = new();

    [SceneField] private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without running <see cref="OnValueChanged"/> (restoring a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowState();
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowState(); return; }
        isOn = value;
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Checkmark != null && Component.IsAlive(Checkmark)) Checkmark.Enabled = isOn;
        if (OffGraphic != null && Component.IsAlive(OffGraphic)) OffGraphic.Enabled = !isOn;
    }
}
