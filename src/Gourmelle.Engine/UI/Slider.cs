/*
 * Maps a pointer position along a track to a value in a range, and the value back to anchors of
 * the fill and handle. A press or drag goes through UpdateDrag to normalizedValue, then value,
 * then Set, which clamps, stores, redraws and notifies. OnPointerDown decides the grab offset that
 * later drags subtract, so it has to come before them. Pressed and selected states come from
 * Selectable.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its track. The fill
/// rect stretches from the start to the value (or a filled image fills that far) and the handle
/// rect sits at the value. A press on the track jumps there; a press on the handle keeps it under
/// the finger.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] UIRect? _fillRect;
    [SerializeField] UIRect? _handleRect;
    [SerializeField] Direction _direction = Direction.LeftToRight;
    [SerializeField] float _minValue;
    [SerializeField] float _maxValue = 1f;
    [SerializeField] bool _wholeNumbers;
    [SerializeField] float _value;
    [SerializeField] EngineEvent<float> _onValueChanged = new();

    /// <summary>
    /// From the handle's centre to the point where it was grabbed; zero after a press elsewhere on
    /// the track.
    /// </summary>
    Vector2 _offset;

    public EngineEvent<float> onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new EngineEvent<float>(); }

    public UIRect? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public UIRect? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the value itself stays the same, yet its place in the range has
    /// moved, hence the separate UpdateVisuals. With value 5, raising the maximum from 10 to 20
    /// moves the handle from 0.5 to 0.25.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value from 0 (minimum) to 1 (maximum).</summary>
    public float normalizedValue
    {
        // An empty range has no meaningful fraction, so it reads as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0 : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, sendCallback: false);

    float Clamp(float v)
    {
        // The bounds are sorted first, so a minimum above the maximum still clamps: 10 and 0 allow
        // the same values as 0 and 10.
        v = Mathf.Clamp(v, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Compared after clamping and rounding, so dragging within one whole-number step, say from
        // 3.2 to 3.4, neither redraws nor notifies.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        // Listeners run last and find the value and the visuals already updated.
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    /// <summary>
    /// Index into Vector2: 0 for x, 1 for y.
    /// </summary>
    int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (_fillRect != null)
        {
            var fill = _fillRect!;
            if (fill.sceneObject.GetComponent<Image>() is { type: Image.Type.Filled } filled)
            {
                // A filled image shows the value by its fill amount alone; its anchors are left as
                // they are.
                filled.fillAmount = n;
            }
            else
            {
                var min = Vector2.zero;
                var max = Vector2.one;
                // The fill grows from the end where the value starts. At n = 0.25, left to right
                // spans 0 to 0.25 and right to left spans 0.75 to 1.
                if (reversed) min[a] = 1 - n;
                else max[a] = n;
                fill.anchorMin = min;
                fill.anchorMax = max;
            }
        }
        if (_handleRect != null)
        {
            var h = _handleRect!;
            var min = Vector2.zero;
            var max = Vector2.one;
            // Both anchors coincide along the axis, pinning the handle to one point, while across
            // it they span the whole parent.
            min[a] = max[a] = reversed ? 1 - n : n;
            h.anchorMin = min;
            h.anchorMax = max;
        }
    }

    /// <summary>The rect the pointer is measured against: the handle's area, else the fill's.</summary>
    UIRect? TrackRect()
    {
        // The parent is measured because the anchors set in UpdateVisuals are fractions of it.
        if (_handleRect != null && _handleRect!.parent is UIRect hp) return hp;
        if (_fillRect != null && _fillRect!.parent is UIRect fp) return fp;
        return null;
    }

    void UpdateDrag(PointerEventData eventData)
    {
        var track = TrackRect();
        if (track is null) return;
        var cam = track.canvas?.eventCamera;
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, cam, out var local)) return;
        // Moves the origin to the rect's corner, so that the division below gives a fraction of
        // the track. On a track 200 long, a pointer at 54 with a grab offset of 4 gives 50 / 200 =
        // 0.25, or 0.75 when reversed.
        local -= track.rect.position;
        float size = track.rect.size[axis];
        if (size <= 0) return;
        float n = Mathf.Clamp01((local - _offset)[axis] / size);
        normalizedValue = reversed ? 1f - n : n;
    }

    bool CanDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.pointerId >= 0;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Reset on each press, so the offset of an earlier grab cannot shift a jump on the track.
        _offset = Vector2.zero;
        if (_handleRect != null && UIRectUtility.RectangleContainsScreenPoint(_handleRect!, eventData.position, _handleRect.canvas?.eventCamera))
        {
            // keep the handle where the finger took it
            if (UIRectUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, _handleRect.canvas?.eventCamera, out var inHandle))
                _offset = inHandle - _handleRect.rect.center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Asked again for each event, so a slider disabled in the middle of a drag stops following
        // the pointer.
        if (!CanDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold the handle follows from the first movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value into range by direct assignment, so enabling the slider does
        // not raise onValueChanged.
        _value = Clamp(_value);
        UpdateVisuals();
    }
}
