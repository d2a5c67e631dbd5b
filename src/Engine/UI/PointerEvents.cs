using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer as the UI sees it, in canvas reference units (origin bottom-left). One instance is reused for
/// every call; read it during the call only.
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame (positive scrolls up).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The graphic the pointer is over, if any.</summary>
    public Graphic? Over { get; internal set; }
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>Receives the press; the same component then receives its release, wherever the pointer is by then.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A press and a release on the same component, with no drag taking over in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>
/// Dragging: begins once the pointer has moved the drag threshold from where it went down (at once when
/// <see cref="UsesDragThreshold"/> is false). A drag that begins on an ancestor of the pressed control takes the
/// press away from it, so a button in a scroll list does not click when the list is dragged.
/// </summary>
public interface IDragHandler
{
    bool UsesDragThreshold { get; }

    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
