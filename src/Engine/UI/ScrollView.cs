using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A vertical scrolling list. <see cref="Content"/> hangs from the top of <see cref="Viewport"/> (which clips it)
/// and is moved by dragging (with inertia) and by the mouse wheel. <see cref="VerticalNormalizedPosition"/> and the
/// <see cref="VerticalScrollbar"/>'s value are 1 at the top and 0 at the end of the list (also when the content
/// fits the viewport); <see cref="OnValueChanged"/> and the scrollbar's own event run whenever that value changes,
/// including when rows are added. Rows appended at the end leave the view where it is.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public UIRect? Content;
    public UIRect? Viewport;
    public Scrollbar? VerticalScrollbar;
    /// <summary>Whether the player can scroll at all (a list may switch it off while it loads).</summary>
    public bool Vertical = true;
    public ScrollMovement Movement = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back from past an end.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the fling speed left after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Reference units one wheel notch scrolls.</summary>
    public float ScrollSensitivity = 90f;
    public readonly UiEvent<float> OnValueChanged = new();

    private float offset;
    private float velocity;
    private float springVelocity;
    private bool dragging;
    private float dragStartOffset;
    private Vector2 dragStartPointer;
    private float lastValue = float.NaN;
    private Scrollbar? listenedBar;
    private bool updatingBar;

    /// <summary>How far the content is scrolled down from its top, in reference units.</summary>
    public float ScrollOffset => offset;

    public bool UsesDragThreshold => true;

    /// <summary>1 with the top in view, 0 at the end (the bottom) of the content.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float max = MaxOffset();
            return max <= 0 ? 0 : MathX.Clamp01(1 - offset / max);
        }
        set
        {
            offset = (1 - MathX.Clamp01(value)) * MaxOffset();
            velocity = 0;
            Refresh();
        }
    }

    /// <summary>Stops any fling and jumps to the top.</summary>
    public void ScrollToTop() => VerticalNormalizedPosition = 1;

    public void OnBeginDrag(PointerEvent e)
    {
        if (!Vertical) return;
        dragging = true;
        velocity = 0;
        dragStartOffset = offset;
        dragStartPointer = e.Position;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || !Vertical) return;
        float wanted = dragStartOffset + (e.Position.Y - dragStartPointer.Y);
        float max = MaxOffset();
        if (Movement == ScrollMovement.Clamped) wanted = MathX.Clamp(wanted, 0, max);
        else if (wanted < 0) wanted = -Rubber(-wanted);
        else if (wanted > max) wanted = max + Rubber(wanted - max);
        float dt = MathF.Max(Time.DeltaTime, 1e-4f);
        // The fling speed follows the last few frames of the drag.
        velocity = MathX.Lerp(velocity, (wanted - offset) / dt, dt * 10f);
        offset = wanted;
        Refresh();
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (!Vertical) return;
        velocity = 0;
        offset = MathX.Clamp(offset - e.ScrollDelta * ScrollSensitivity, 0, MaxOffset());
        Refresh();
    }

    protected override void OnEnable()
    {
        Viewport ??= GetComponent<UIRect>();
        HookScrollbar();
        Refresh();
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = 0;
        if (listenedBar != null) listenedBar.OnValueChanged.RemoveListener(ScrollbarMoved);
        listenedBar = null;
    }

    protected override void LateUpdate()
    {
        HookScrollbar();
        Content?.GetComponent<LayoutGroup>()?.Apply();
        float max = MaxOffset();
        float dt = Time.DeltaTime;
        if (!dragging)
        {
            if (offset < 0 || offset > max)
            {
                float target = offset < 0 ? 0 : max;
                offset = Movement == ScrollMovement.Clamped ? target : MathX.SmoothDamp(offset, target, ref springVelocity, Elasticity, float.PositiveInfinity, dt);
                if (MathF.Abs(offset - target) < 0.5f) { offset = target; springVelocity = 0; }
                velocity = 0;
            }
            else if (Inertia && velocity != 0)
            {
                velocity *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(velocity) < 1f) velocity = 0;
                offset += velocity * dt;
                if (Movement == ScrollMovement.Clamped) offset = MathX.Clamp(offset, 0, max);
            }
            else velocity = 0;
        }
        Refresh();
    }

    private float MaxOffset()
    {
        if (Content == null || Viewport == null) return 0;
        return MathF.Max(0, Content.LocalRect.Height - Viewport.LocalRect.Height);
    }

    private static float Rubber(float over) => (1 - 1 / (over * 0.55f / 400f + 1)) * 400f;

    private void Refresh()
    {
        if (Content != null) Content.AnchoredPosition = Content.AnchoredPosition with { Y = offset };
        float value = VerticalNormalizedPosition;
        if (VerticalScrollbar != null)
        {
            float contentH = Content?.LocalRect.Height ?? 0, viewH = Viewport?.LocalRect.Height ?? 0;
            VerticalScrollbar.Size = contentH > 0 ? MathX.Clamp01(viewH / contentH) : 1;
            updatingBar = true;
            VerticalScrollbar.Value = value;
            updatingBar = false;
        }
        if (value != lastValue)
        {
            bool first = float.IsNaN(lastValue);
            lastValue = value;
            if (!first) OnValueChanged.Invoke(value);
        }
    }

    private void HookScrollbar()
    {
        if (ReferenceEquals(listenedBar, VerticalScrollbar)) return;
        if (listenedBar != null) listenedBar.OnValueChanged.RemoveListener(ScrollbarMoved);
        listenedBar = VerticalScrollbar;
        listenedBar?.OnValueChanged.AddListener(ScrollbarMoved);
    }

    private void ScrollbarMoved(float value)
    {
        if (updatingBar || !Vertical) return;
        offset = (1 - value) * MaxOffset();
        velocity = 0;
        if (Content != null) Content.AnchoredPosition = Content.AnchoredPosition with { Y = offset };
        lastValue = VerticalNormalizedPosition;
        OnValueChanged.Invoke(lastValue);
    }
}
