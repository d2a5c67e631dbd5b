using System.Numerics;

namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the
/// slider. <see cref="FillRect"/> grows from the start to the value and <see cref="HandleRect"/> stands at it, both
/// inside their parent rectangle (the track). With <see cref="WholeNumbers"/> the value snaps to integers, so a
/// slider of 0 to 1 is a two-position switch.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public UIRect? FillRect;
    public UIRect? HandleRect;
    public SliderDirection Direction;
    public readonly UiEvent<float> OnValueChanged = new();

    [SceneField] private float minValue;
    [SceneField] private float maxValue = 1f;
    [SceneField] private bool wholeNumbers;
    [SceneField] private float value;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting a new one runs <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        get => MathX.Approximately(minValue, maxValue) ? 0 : MathX.InverseLerp(minValue, maxValue, value);
        set => Value = MathX.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public bool UsesDragThreshold => false;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var track = (HandleRect ?? FillRect)?.Transform.Parent?.SceneObject.GetComponent<UIRect>() ?? GetComponent<UIRect>();
        if (track == null) return;
        var n = track.NormalizedPoint(canvasPoint);
        float t = Direction switch
        {
            SliderDirection.RightToLeft => 1 - n.X,
            SliderDirection.BottomToTop => n.Y,
            SliderDirection.TopToBottom => 1 - n.Y,
            _ => n.X,
        };
        NormalizedValue = MathX.Clamp01(t);
    }

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = MathX.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathX.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Floor(hi));
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal) { if (reversed) min.X = 1 - t; else max.X = t; }
            else { if (reversed) min.Y = 1 - t; else max.Y = t; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reversed ? 1 - t : t;
            var min = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            var max = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}

/// <summary>
/// The bar beside a scroll view. <see cref="Value"/> runs from 0 at the bottom (the end of a list that scrolls
/// down) to 1 at the top; <see cref="Size"/> is the visible fraction of the content, the handle's length.
/// Dragging the handle or pressing the track scrolls.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    public UIRect? HandleRect;
    public readonly UiEvent<float> OnValueChanged = new();

    [SceneField] private float value;
    [SceneField] private float size = 1f;
    private float grabOffset;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => size;
        set
        {
            size = MathX.Clamp01(value);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public bool UsesDragThreshold => false;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var handle = HandleRect?.WorldRect;
        if (handle is { } h && h.Contains(e.Position)) grabOffset = e.Position.Y - h.Center.Y;
        else
        {
            // A press on the track brings the handle's middle to the pointer.
            grabOffset = 0;
            SetFromPointer(e.Position);
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var track = HandleRect?.Transform.Parent?.SceneObject.GetComponent<UIRect>() ?? GetComponent<UIRect>();
        if (track == null) return;
        var r = track.WorldRect;
        float travel = r.Height * (1 - size);
        if (travel <= 0) return;
        float bottom = canvasPoint.Y - grabOffset - r.Height * size / 2 - r.Y;
        Value = MathX.Clamp01(bottom / travel);
    }

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : MathX.Clamp01(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float start = value * (1 - size);
        HandleRect.AnchorMin = new Vector2(0, start);
        HandleRect.AnchorMax = new Vector2(1, start + size);
    }
}
