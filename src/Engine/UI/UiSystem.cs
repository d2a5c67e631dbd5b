using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer's way into the UI. Once a frame, before any Update, it finds the topmost raycast target under the
/// pointer (canvases from the highest sort order down, within a canvas the last drawn first), then sends enter/exit,
/// down/up/click, drag and wheel calls to the nearest component above that target that takes them. Pointer
/// positions are game-view pixels (the letter-boxed view, origin bottom-left); outside the view nothing is hit.
/// A world gets one with its first canvas.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly struct Candidate
    {
        public Candidate(Graphic graphic, Rect pixels, Rect clip, float scale)
        {
            Graphic = graphic;
            Pixels = pixels;
            Clip = clip;
            Scale = scale;
        }

        public Graphic Graphic { get; }
        public Rect Pixels { get; }
        public Rect Clip { get; }
        public float Scale { get; }
    }

    private readonly List<Canvas> canvases = new();

    /// <summary>Every canvas of the world that has woken, in no particular order (the roots are sorted when drawn).</summary>
    internal List<Canvas> Canvases { get; } = new();
    private readonly List<Candidate> candidates = new();
    private readonly List<LayoutGroup> layouts = new();
    private readonly PointerEvent pointer = new();
    private Component? hovered;
    private Component? pressed;
    private IDragHandler? dragTarget;
    private bool dragging;
    private Vector2 pressPixel;
    private Vector2 lastPosition;
    private float lastScale = 1f;

    /// <summary>How far, in reference units, the pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The graphic under the pointer this frame, or null.</summary>
    public Graphic? PointerTarget { get; private set; }

    /// <summary>Whether the pointer is over a raycast target of some canvas this frame.</summary>
    public bool PointerOverUI => PointerTarget != null;

    /// <summary>Whether the current press started on the UI (stays true until it is released).</summary>
    public bool PressStartedOnUI { get; private set; }

    /// <summary>The text field that receives typing, or null.</summary>
    public TextField? Focused { get; private set; }

    /// <summary>The running world's pointer is over the UI this frame (false with no world or no canvas).</summary>
    public static bool IsPointerOverUI => World.Current?.Ui.PointerOverUI ?? false;

    /// <summary>A text field has the keyboard: keys like Space belong to it, not to the game.</summary>
    public static bool IsTyping => World.Current?.Ui.Focused != null;

    /// <summary>The world's UI system.</summary>
    public static UiSystem For(World world) => world.Ui;

    /// <summary>The topmost raycast target at <paramref name="pixel"/> (game-view pixels), as the pointer would hit it.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        if (World.Current is { } w) CollectCandidates(w);
        return Hit(pixel, out _);
    }

    public void FixedStep(float dt)
    {
    }

    public void BeforeUpdate()
    {
        var world = World.Current;
        if (world == null) return;
        CollectCandidates(world);
        var pixel = Input.PointerPosition;
        var target = Hit(pixel, out float scale);
        PointerTarget = target;
        if (target == null) scale = lastScale;
        lastScale = scale;

        var position = pixel / scale;
        pointer.Position = position;
        pointer.Delta = Input.PointerDown ? Vector2.Zero : position - lastPosition;
        pointer.Over = target;
        pointer.ScrollDelta = 0;
        lastPosition = position;

        // Hover follows the pointer (a held press keeps its control highlighted only while over it).
        var over = target != null ? FindHandler<IPointerEnterHandler>(target.SceneObject) as Component : null;
        if (!ReferenceEquals(over, hovered))
        {
            if (hovered is IPointerExitHandler exit && Component.IsAlive(hovered)) Send(exit, static (h, e) => h.OnPointerExit(e));
            hovered = over;
            if (over is IPointerEnterHandler enter) Send(enter, static (h, e) => h.OnPointerEnter(e));
        }

        if (Input.PointerDown) Press(target, pixel, position);
        if (Input.PointerHeld && !Input.PointerDown) Drag(pixel, scale);
        if (Input.PointerUp) Release(target);

        if (Input.Wheel != 0 && target != null && FindHandler<IScrollHandler>(target.SceneObject) is IScrollHandler scroll)
        {
            pointer.ScrollDelta = Input.Wheel;
            Send(scroll, static (h, e) => h.OnScroll(e));
        }

        if (Focused != null && (!Component.IsAlive(Focused) || !Focused.IsActiveAndEnabled)) Focused = null;
    }

    public void AfterLateUpdate()
    {
        // Layout groups place their children after every script has had its say, before the frame is drawn.
        var world = World.Current;
        if (world == null) return;
        Canvas.CollectRoots(world, canvases);
        layouts.Clear();
        foreach (var c in canvases) CollectLayouts(c.SceneObject);
        for (int i = layouts.Count - 1; i >= 0; i--) layouts[i].Apply();
    }

    public void ObjectDestroyed(SceneObject obj)
    {
        if (hovered != null && hovered.SceneObject == obj) hovered = null;
        if (pressed != null && pressed.SceneObject == obj) pressed = null;
        if (dragTarget is Component d && d.SceneObject == obj) { dragTarget = null; dragging = false; }
        if (Focused != null && Focused.SceneObject == obj) Focused = null;
    }

    internal void SetFocus(TextField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (old != null && Component.IsAlive(old)) old.LostFocus();
    }

    private void Press(Graphic? target, Vector2 pixel, Vector2 position)
    {
        PressStartedOnUI = target != null;
        pressPixel = pixel;
        pointer.PressPosition = position;
        dragging = false;
        pressed = target != null ? FindPressHandler(target.SceneObject) : null;
        dragTarget = target != null ? FindHandler<IDragHandler>(target.SceneObject) : null;
        var field = target != null ? FindHandler<TextField>(target.SceneObject) : null;
        SetFocus(field != null && field.IsInteractable() ? field : null);
        if (pressed is IPointerDownHandler down) Send(down, static (h, e) => h.OnPointerDown(e));
        if (dragTarget is { UsesDragThreshold: false } immediate)
        {
            dragging = true;
            Send(immediate, static (h, e) => h.OnBeginDrag(e));
        }
    }

    private void Drag(Vector2 pixel, float scale)
    {
        if (dragTarget is Component dc && (!Component.IsAlive(dc) || !dc.IsActiveAndEnabled))
        {
            dragTarget = null;
            dragging = false;
            return;
        }
        if (dragTarget == null) return;
        if (!dragging)
        {
            if (Vector2.Distance(pixel, pressPixel) < DragThreshold * scale) return;
            dragging = true;
            var drag = dragTarget;
            Send(drag, static (h, e) => h.OnBeginDrag(e));
            // The drag takes the press away from a control inside it: no click follows.
            if (pressed != null && !ReferenceEquals(pressed, dragTarget))
            {
                var lost = pressed;
                pressed = null;
                if (lost is IPointerUpHandler up) Send(up, static (h, e) => h.OnPointerUp(e));
            }
        }
        if (pointer.Delta != Vector2.Zero)
        {
            var drag = dragTarget;
            Send(drag, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(Graphic? target)
    {
        var wasPressed = pressed;
        pressed = null;
        if (wasPressed != null && Component.IsAlive(wasPressed))
        {
            if (wasPressed is IPointerUpHandler up) Send(up, static (h, e) => h.OnPointerUp(e));
            var clickHere = target != null ? FindPressHandler(target.SceneObject) : null;
            if (ReferenceEquals(clickHere, wasPressed) && wasPressed is IPointerClickHandler click && wasPressed.IsActiveAndEnabled)
                Send(click, static (h, e) => h.OnPointerClick(e));
        }
        if (dragging && dragTarget != null && (dragTarget is not Component c || Component.IsAlive(c)))
        {
            var drag = dragTarget;
            Send(drag, static (h, e) => h.OnEndDrag(e));
        }
        dragging = false;
        dragTarget = null;
        PressStartedOnUI = false;
    }

    private Graphic? Hit(Vector2 pixel, out float scale)
    {
        scale = 1f;
        if (pixel.X < 0 || pixel.Y < 0 || pixel.X > Screen.Width || pixel.Y > Screen.Height) return null;
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            if (!c.Clip.Contains(pixel)) continue;
            var g = c.Graphic;
            if (!Component.IsAlive(g) || !g.IsActiveAndEnabled) continue;
            if (!g.HitTest(new HitQuery(pixel / c.Scale, c.Pixels.Scaled(1f / c.Scale)))) continue;
            scale = c.Scale;
            return g;
        }
        return null;
    }

    private void CollectCandidates(World world)
    {
        candidates.Clear();
        Canvas.CollectRoots(world, canvases);
        var view = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFactor;
            bool blocks = canvas.GetComponent<CanvasGroup>() is not { Enabled: true, BlocksRaycasts: false };
            if (!blocks) continue;
            var children = canvas.Transform.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, scale, view);
        }
    }

    private void Collect(SceneObject o, float scale, Rect clip)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            Rect px = default;
            bool measured = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { Enabled: true, RaycastTarget: true } g) continue;
                if (!measured) { px = rect.WorldRect.Scaled(scale); measured = true; }
                candidates.Add(new Candidate(g, px, clip, scale));
            }
            if (o.GetComponent<RectMask>() is { Enabled: true })
            {
                if (!measured) px = rect.WorldRect.Scaled(scale);
                clip = clip.Intersect(px);
                if (clip.Width <= 0 || clip.Height <= 0) return;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, scale, clip);
    }

    private void CollectLayouts(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { Enabled: true } l) layouts.Add(l);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectLayouts(children[i].SceneObject);
    }

    /// <summary>The nearest component at or above <paramref name="o"/> that takes a press (down or click).</summary>
    private static Component? FindPressHandler(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownHandler or IPointerClickHandler && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    private static T? FindHandler<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    // Static lambdas with the handler passed in: no closure is made, so dispatch allocates nothing.
    private void Send<T>(T handler, Action<T, PointerEvent> call)
    {
        try
        {
            call(handler, pointer);
        }
        catch (Exception e)
        {
            Log.Error($"UI event handler failed: {e}");
        }
    }
}
