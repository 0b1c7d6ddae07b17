/*
 * Scrolls by writing the content's anchored position, from pointer events during the frame and
 * from LateUpdate at its end. Drag and wheel handlers move the content at once, while LateUpdate
 * springs it back, glides it, measures the drag speed and raises the change event. Both paths rest
 * on UpdateBounds, which measures view and content in the viewport's space, and on
 * CalculateOffset, which tells from those boxes how far the content is out of place. The boxes are
 * a snapshot, so they must be refreshed after a move or a layout change and before an offset or
 * normalized position is worked out.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Moves a content rect inside a viewport by dragging and by the wheel, horizontally and/or
/// vertically. Past the content's ends it is held back elastically (and springs back), clamped,
/// or left free. Released with speed, it glides on and slows down (inertia). Its normalized
/// position runs from 0 to 1 across the scrollable range (0 is the left or bottom end) and goes
/// outside that range while pulled past an end. All motion uses unscaled time.
/// </summary>
[RequireComponent(typeof(UIRect))]
public class ScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, Elastic lets the content overshoot until
    /// LateUpdate pulls it back, and Clamped cancels the overshoot in the same step that moves the
    /// content.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    [SerializeField] UIRect? _content;
    [SerializeField] UIRect? _viewport;
    [SerializeField] bool _horizontal = true;
    [SerializeField] bool _vertical = true;
    [SerializeField] MovementType _movementType = MovementType.Elastic;
    [SerializeField] float _elasticity = 0.1f;
    [SerializeField] bool _inertia = true;
    [SerializeField] float _decelerationRate = 0.135f;
    [SerializeField] float _scrollSensitivity = 60f;
    [SerializeField] EngineEvent<Vector2> _onValueChanged = new();

    Vector2 _velocity;
    /// <summary>
    /// _scrolling marks that the wheel turned since the last LateUpdate, which then uses a softer
    /// spring and clears it.
    /// </summary>
    bool _dragging, _scrolling;
    /// <summary>
    /// Taken once when the drag begins. OnDrag works from this pair rather than adding up small
    /// steps, so the content stays tied to the pointer without drift.
    /// </summary>
    Vector2 _pointerStartLocal, _contentStartPosition;
    Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// The content's anchored position at the end of the last LateUpdate, used both to detect a
    /// change and to measure the drag speed.
    /// </summary>
    Vector2 _prevPosition;

    /// <summary>An axis-aligned box in the viewport's space.</summary>
    struct Bounds2
    {
        public Vector2 min, max;
        public readonly Vector2 size => max - min;
        public readonly Vector2 center => (min + max) * 0.5f;
        public readonly bool Same(in Bounds2 o) => min.x == o.min.x && min.y == o.min.y && max.x == o.max.x && max.y == o.max.y;
    }

    public UIRect? content { get => _content; set => _content = value; }
    /// <summary>The visible area; this object's rect when none is set.</summary>
    public UIRect? viewport { get => _viewport; set => _viewport = value; }
    public bool horizontal { get => _horizontal; set => _horizontal = value; }
    public bool vertical { get => _vertical; set => _vertical = value; }
    public MovementType movementType { get => _movementType; set => _movementType = value; }
    /// <summary>Seconds it takes an elastic view to spring back, roughly.</summary>
    public float elasticity { get => _elasticity; set => _elasticity = value; }
    public bool inertia { get => _inertia; set => _inertia = value; }
    /// <summary>The part of the speed left after one second of gliding.</summary>
    public float decelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    /// <summary>Canvas units per notch of the wheel.</summary>
    public float scrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    /// <summary>Raised with the normalized position whenever the content moved or the bounds changed.</summary>
    public EngineEvent<Vector2> onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new EngineEvent<Vector2>(); }

    /// <summary>Content units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public bool isDragging => _dragging;

    UIRect viewRect => _viewport != null ? _viewport! : (UIRect)transform;

    /// <summary>Both normalized positions; (0, 0) is the left and bottom ends.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // UpdateBounds pads short content to the view's size, so nothing is hidden here and only
        // an end can be reported: 1 when the content sits left of or below the view's start, else
        // 0.
        if (hidden <= 0) return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1 : 0;
        // With content 300 long in a view of 100, 200 is hidden; content starting 50 before the
        // view gives 50 / 200 = 0.25.
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        EnsureLayout();
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // The inverse of GetNormalizedPosition: 0.25 with 200 hidden puts the content's start 50
        // before the view's. Values outside 0 to 1 are not clamped.
        float targetMin = _viewBounds.min[axis] - value * hidden;
        float delta = targetMin - _contentBounds.min[axis];
        if (MathF.Abs(delta) > 0.001f)
        {
            var p = _content!.anchoredPosition;
            p[axis] += delta;
            _content.anchoredPosition = p;
            var v = _velocity;
            // Stops the glide on this axis so that it does not carry the content off the position
            // just set; the other axis keeps its speed.
            v[axis] = 0;
            _velocity = v;
            UpdateBounds();
        }
    }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    // ---- input --------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || _content == null) return;
        UpdateBounds();
        // When the point cannot be mapped into the view, _dragging stays false and the OnDrag
        // calls that follow do nothing.
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, viewRect.canvas?.eventCamera, out _pointerStartLocal)) return;
        _contentStartPosition = _content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActive() || _content == null) return;
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, viewRect.canvas?.eventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // CalculateOffset expects a move relative to the current bounds, hence the wanted position
        // minus the present one. Adding the result places the content exactly at its limit, which
        // is where Clamped leaves it.
        var offset = CalculateOffset(position - _content!.anchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // past an end the content follows ever less: a rubber band
            if (offset.x != 0) position.x -= RubberDelta(offset.x, _viewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, _viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity gathered during the drag is kept, and LateUpdate glides on with it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || _content == null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = data.scrollDelta;
        // a vertical-only view takes a sideways wheel too
        if (_vertical && !_horizontal)
        {
            // The stronger of the two wheel directions wins, so a wheel giving (3, 1) scrolls a
            // vertical view by 3.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        // wheel up shows what is above (the content moves down); wheel right shows what is to the right
        var position = _content!.anchoredPosition;
        position.x -= delta.x * _scrollSensitivity;
        position.y -= delta.y * _scrollSensitivity;
        // Elastic is left to overshoot here, and LateUpdate brings it back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        _scrolling = true;
    }

    /// <summary>
    /// Turns a pull past the end into a smaller one that nears the view's size but does not reach
    /// it. A pull of 50 in a view of 100 shows about 21.6, and the sign of the pull is kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Puts a locked axis back to its current value, so callers may pass a position changed on
    /// both. Nothing is written when the position stays the same.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.anchoredPosition;
        if (!_horizontal) position.x = current.x;
        if (!_vertical) position.y = current.y;
        if (position.x != current.x || position.y != current.y)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (_content == null) return;
        // Pending layout may resize the content, so it runs before the bounds are measured, and
        // the offset comes last.
        EnsureLayout();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // A drag owns the position, so spring and glide wait for its end. A frame of zero length
        // is skipped, here and for the division below.
        if (!_dragging && dt > 0 && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = _content!.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (_movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    float smooth = _elasticity;
                    if (_scrolling) smooth *= 3f;
                    // The target is the present position plus the offset, which is the limit
                    // itself. The spring starts from the current velocity, so a glide past the end
                    // runs smoothly into it, and it works even with inertia off.
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    // Speeds under one unit per second are cut to zero so that the motion comes to
                    // rest.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    var v = _velocity;
                    v[axis] = speed;
                    _velocity = v;
                }
                else if (_inertia)
                {
                    var v = _velocity;
                    // Raising the rate to the frame's time makes the slowdown independent of the
                    // frame rate: at 0.135, a speed of 1000 falls to 135 after one second, however
                    // many frames that took.
                    v[axis] *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v[axis]) < 1) v[axis] = 0;
                    _velocity = v;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                {
                    var v = _velocity;
                    v[axis] = 0;
                    _velocity = v;
                }
            }
            if (_movementType == MovementType.Clamped)
            {
                // Checks the whole move of this frame against the limits before it is applied, so
                // a clamped view does not show a gap.
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            // Needs the position of the previous LateUpdate, so it must run before _prevPosition
            // is updated below.
            var newVelocity = (_content!.anchoredPosition - _prevPosition) / dt;
            // Blends towards the measured speed, about a sixth of the way in a frame of 1/60
            // second. One jerky frame counts for little, and holding still before release lets the
            // speed die away.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        var now = _content!.anchoredPosition;
        if (!_viewBounds.Same(_prevViewBounds) || !_contentBounds.Same(_prevContentBounds) || now.x != _prevPosition.x || now.y != _prevPosition.y)
        {
            _onValueChanged.Invoke(normalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            // Stores the position read before the event, so a handler that moves the content
            // causes another event on the next frame.
            _prevPosition = now;
        }
        _scrolling = false;
    }

    protected override void OnEnable()
    {
        // Takes the present state as already reported, so enabling the view does not by itself
        // raise the event.
        UpdateBounds();
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        if (_content != null) _prevPosition = _content!.anchoredPosition;
    }

    protected override void OnDisable()
    {
        // A drag cut short by disabling must not resume on enabling, even if OnEndDrag does not
        // arrive.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.zero;
    }

    void EnsureLayout()
    {
        // Does nothing while a rebuild is running, so a call made from inside layout does not
        // start it again.
        if (LayoutRebuilder.hasPending && !LayoutRebuilder.isRebuilding) LayoutRebuilder.RunPending();
    }

    void UpdateBounds()
    {
        var view = viewRect;
        var r = view.rect;
        _viewBounds = new Bounds2 { min = r.min, max = r.max };
        if (_content == null)
        {
            _contentBounds = default;
            return;
        }
        // the content's corners in the viewport's space
        Span<Vector3> corners = stackalloc Vector3[4];
        _content!.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        // Starts inside out so that the first corner replaces both ends.
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // content smaller than the view counts as filling it, placed by the content's pivot
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.size - size;
        var pivot = _content.pivot;
        if (excess.x > 0)
        {
            // Moves the centre so that the padding goes to the side away from the pivot. Content
            // 60 wide in a view of 100 with pivot 0 has its centre moved by 20, so its left edge
            // stays and the box grows to the right.
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = _viewBounds.size.x;
        }
        if (excess.y > 0)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = _viewBounds.size.y;
        }
        _contentBounds = new Bounds2 { min = center - size * 0.5f, max = center + size * 0.5f };
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to sit within its limits.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (_horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            // For a view from 0 to 100 and content from 20 to 320, minOffset is -20: the content
            // must move 20 left to close the gap. Padded content is at least as large as the view,
            // so a gap can open at one end at a time. The 0.001 margin keeps rounding errors from
            // starting the spring.
            float maxOffset = _viewBounds.max.x - max.x, minOffset = _viewBounds.min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (_vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = _viewBounds.max.y - max.y, minOffset = _viewBounds.min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }
}
