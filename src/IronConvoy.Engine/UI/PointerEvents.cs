using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>
/// The pointer as handlers see it. One instance per host is reused for every event, so read what you need inside the
/// handler and keep no reference to it. Positions are window pixels, Y down from the top-left.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame's events.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; } = MouseButton.Left;

    /// <summary>The wheel this frame (positive: away from the player).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer: a UI graphic's object, else what the world raycaster hit, else null.</summary>
    public SceneObject? HitObject { get; internal set; }

    /// <summary>The world object under the pointer when no UI is; null over the UI.</summary>
    public SceneObject? WorldHitObject { get; internal set; }

    /// <summary>Whether <see cref="HitObject"/> is UI.</summary>
    public bool IsOverUi { get; internal set; }

    /// <summary>The object the pointer is in (received the last enter).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (a pointer-down or click handler), until release.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>What was hit when the press started, before looking for a handler.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The drag handler of the press (dragging or about to), until release.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>True between begin drag and end drag.</summary>
    public bool Dragging { get; internal set; }
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Sent to the object that took the press when the button goes up, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Sent when the press and the release were on the same handler and no drag took the press over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Marks an object as draggable (drag events go to the nearest one up from the hit); called as the pointer moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Sent to the object under the pointer when a drag ends there (before the end drag).</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The object became the selected one (a press landed on it, or <see cref="UiSystem.SetSelected"/>).</summary>
public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}
