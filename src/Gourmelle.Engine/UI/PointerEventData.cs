using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>What every event carries: the event system, and whether a handler used the event up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? selectedObject => eventSystem.currentSelectedObject;
}

/// <summary>
/// One pointer (the mouse is pointer 0, touch points 1 and up) as the event system tracks it:
/// where it is, where it was pressed, what it is over, what took its press and its drag.
/// Positions are screen pixels, origin bottom left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>Presses in quick succession on the same object: 2 for a double click.</summary>
    public int clickCount { get; internal set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; internal set; }

    /// <summary>The top-most thing under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    /// <summary>What was under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The object the pointer is over (the hit itself).</summary>
    public SceneObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the press: the first with a down handler, else the first with a click handler, up from the hit.</summary>
    public SceneObject? pointerPress { get; internal set; }
    /// <summary>The object hit when the press began.</summary>
    public SceneObject? rawPointerPress { get; internal set; }
    /// <summary>The object that receives the click.</summary>
    public SceneObject? pointerClick { get; internal set; }
    /// <summary>The object that takes the drag: the first with a drag handler up from the hit.</summary>
    public SceneObject? pointerDrag { get; internal set; }
    /// <summary>Every object the pointer is inside of, the hit and its ancestors.</summary>
    public readonly List<SceneObject> hovered = new(8);

    public bool eligibleForClick { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>A potential-drag handler may set this false to drag from the first movement (sliders).</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>Whether the pointer is held down now.</summary>
    public bool isPressed { get; internal set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (press {pressPosition}, delta {delta}) over {pointerEnter?.name ?? "nothing"}, press {pointerPress?.name ?? "none"}, drag {pointerDrag?.name ?? "none"}{(dragging ? " dragging" : "")}";
}
