using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>
/// Turns pointers into UI events, once per frame after the finger events: it raycasts the
/// canvases top-most first, sends enter and exit as the pointer moves, down, up and click for a
/// press, and the drag events once a press moves past the drag threshold; drags bubble to the
/// first object up the tree that can be dragged, so a drag that starts on a button inside a
/// scroll view hands over to the scroll view (the button then lets go without a click). The
/// mouse is pointer 0; touch points are pointers 1 and up (the mouse is ignored while any touch
/// point is down, since the system moves the mouse with the first touch as well). It also keeps
/// the selected object, which receives Enter as a submit and a call every frame.
/// </summary>
public sealed class EventSystem
{
    const float DoubleClickSeconds = 0.3f;

    static EventSystem s_current = new();

    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<int> _seen = new(4);
    readonly List<int> _gone = new(4);
    readonly List<RaycastResult> _results = new(16);
    readonly List<RaycastResult> _scratch = new(16);
    readonly BaseEventData _baseData;
    SceneObject? _selected;
    bool _selecting;

    EventSystem() => _baseData = new BaseEventData(this);

    /// <summary>The event system (there is always one).</summary>
    public static EventSystem current => s_current;

    /// <summary>Off: no pointer or keyboard events reach the UI.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>How far a press moves, in canvas units, before it becomes a drag; scaled by the pressed canvas's scale factor.</summary>
    public float dragThreshold { get; set; } = 20f;

    /// <summary>The object that receives submit and per-frame calls (a focused text field, the last pressed button).</summary>
    public SceneObject? currentSelectedObject => _selected == null ? null : _selected;

    /// <summary>Makes <paramref name="selected"/> (or nothing) the selected object, with deselect and select calls.</summary>
    public void SetSelectedObject(SceneObject? selected)
    {
        if (_selecting) return;
        if (_selected == selected) return;
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = selected;
            _baseData.Reset();
            if (old != null) ExecuteEvents.Execute(old, _baseData, ExecuteEvents.deselectHandler);
            _baseData.Reset();
            if (selected != null) ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Whether the pointer (the mouse by default) was over a UI graphic when pointers were last handled.</summary>
    public bool IsPointerOverUI(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var d) && d.pointerCurrentRaycast.isValid;

    /// <summary>The tracked state of a pointer, or none when it is not there.</summary>
    public PointerEventData? GetPointerData(int pointerId = 0) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    /// <summary>Everything under a screen point on every canvas, top-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        CanvasUpdateRegistry.PerformUpdate();
        var roots = CanvasUpdateRegistry.SortedDrawRoots();
        // the last drawn is on top: walk the draw order backwards
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var raycaster = roots[i].GetComponent<GraphicRaycaster>();
            if (raycaster is null || !raycaster.isActiveAndEnabled) continue;
            _scratch.Clear();
            raycaster.Raycast(screenPosition, _scratch);
            for (int k = 0; k < _scratch.Count; k++)
            {
                var r = _scratch[k];
                r.index = results.Count;
                results.Add(r);
            }
        }
        _scratch.Clear();
    }

    /// <summary>Everything under the pointer of <paramref name="eventData"/>, top-most first (for passing a click through).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.position, results);

    // ---- the frame ----------------------------------------------------------------------------

    internal void Process()
    {
        if (!enabled) return;
        _seen.Clear();
        int touches = RawInput.touchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                var t = RawInput.GetTouch(i);
                int id = t.id + 1;
                var data = Pointer(id, t.position, out bool isNew);
                ProcessPointer(data, pressed: isNew || !data.isPressed, released: false, touch: true);
            }
        }
        else if (RawInput.mousePresent)
        {
            var data = Pointer(0, RawInput.mousePosition, out _);
            data.scrollDelta = RawInput.mouseScrollDelta;
            bool held = RawInput.GetMouseButton(0);
            ProcessPointer(data, pressed: held && !data.isPressed, released: !held && data.isPressed, touch: false);
        }
        // pointers that went away: a lifted finger is a release, then it leaves
        _gone.Clear();
        foreach (var (id, data) in _pointers)
            if (!_seen.Contains(id)) _gone.Add(id);
        for (int i = 0; i < _gone.Count; i++)
        {
            var data = _pointers[_gone[i]];
            if (data.isPressed) ProcessRelease(data, touch: true);
            HandleEnterExit(data, null);
            _pointers.Remove(_gone[i]);
        }
        ProcessSelected();
    }

    PointerEventData Pointer(int id, Vector2 position, out bool isNew)
    {
        isNew = !_pointers.TryGetValue(id, out var data);
        if (isNew)
        {
            data = new PointerEventData(this) { pointerId = id, position = position };
            _pointers[id] = data;
        }
        data!.delta = position - data.position;
        data.position = position;
        data.scrollDelta = Vector2.zero;
        _seen.Add(id);
        return data;
    }

    void ProcessPointer(PointerEventData data, bool pressed, bool released, bool touch)
    {
        RaycastAll(data.position, _results);
        data.pointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        var over = data.pointerCurrentRaycast.sceneObject;

        if (pressed) ProcessPress(data, over);
        if (released) ProcessRelease(data, touch);
        // a mouse hovers whether or not it is pressed
        if (!released || !touch) HandleEnterExit(data, over);
        if (data.isPressed) ProcessDrag(data);
        if (data.scrollDelta.sqrMagnitude > 0)
        {
            data.Reset();
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        }
    }

    void ProcessPress(PointerEventData data, SceneObject? over)
    {
        data.Reset();
        data.isPressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // pressing outside the selected object's tree deselects it
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != _selected) SetSelectedObject(null);

        HandleEnterExit(data, over);
        var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        press ??= click;

        float now = Time.unscaledTime;
        if (press is not null && press == data.pointerPress && now - data.clickTime < DoubleClickSeconds) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = press;
        data.rawPointerPress = over;
        data.pointerClick = click;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void ProcessRelease(PointerEventData data, bool touch)
    {
        data.Reset();
        var over = data.pointerCurrentRaycast.sceneObject;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerClick is not null && data.pointerClick == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        data.isPressed = false;
        // a finger leaves the screen as it lifts
        if (touch) HandleEnterExit(data, null);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.dragging)
        {
            float threshold = dragThreshold * PressScale(data);
            bool start = !data.useDragThreshold || (data.pressPosition - data.position).sqrMagnitude >= threshold * threshold;
            if (!start) return;
            data.Reset();
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (data.pointerPress != data.pointerDrag)
        {
            // the drag belongs to something further up: the pressed control lets go without a click
            if (data.pointerPress is not null)
            {
                data.Reset();
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            }
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        data.Reset();
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Pixels per canvas unit where the press landed; 1 off the UI.</summary>
    static float PressScale(PointerEventData data)
    {
        var canvas = data.pointerPressRaycast.module?.canvas;
        return canvas is null ? 1f : canvas.scaleFactor;
    }

    void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        var hovered = data.hovered;
        if (newEnter == null || data.pointerEnter == null)
        {
            // innermost first, then whatever else was hovered (moved or destroyed since)
            if (data.pointerEnter != null)
                for (Transform? t = data.pointerEnter!.transform; t is not null; t = t.parent)
                    if (hovered.Remove(t.sceneObject))
                    {
                        data.Reset();
                        ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                    }
            for (int i = hovered.Count - 1; i >= 0; i--)
            {
                data.Reset();
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.pointerExitHandler);
            }
            hovered.Clear();
            if (newEnter == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnter && newEnter != null) return;
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (Transform? t = data.pointerEnter!.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                data.Reset();
                ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = newEnter;
        if (newEnter == null) return;
        for (Transform? t = newEnter.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(common.transform, t)) break;
            data.Reset();
            ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerEnterHandler);
            hovered.Add(t.sceneObject);
        }
    }

    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? ta = a!.transform; ta is not null; ta = ta.parent)
            for (Transform? tb = b!.transform; tb is not null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.sceneObject;
        return null;
    }

    void ProcessSelected()
    {
        if (_selected == null) return;
        if (!_selected!.activeInHierarchy)
        {
            SetSelectedObject(null);
            return;
        }
        if (RawInput.GetKeyDown(KeyCode.Enter))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.submitHandler);
        }
        if (_selected == null) return;
        _baseData.Reset();
        ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.updateSelectedHandler);
    }

    /// <summary>Forgets pointers and selection (engine reset).</summary>
    internal static void ResetCurrent() => s_current = new EventSystem();

    sealed class PointerSystem : IFrameSystem
    {
        public void RunFrame() => s_current.Process();
    }

    internal static void Install() => EngineRuntime.AddSystem(FramePhase.PointerEvents, 100, new PointerSystem());
}
