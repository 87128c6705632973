/*
 * Moves a content rect by writing its anchored position from drags, wheel steps and normalized
 * values set by code or scrollbars. UpdateBounds measures content and viewport into shared fields,
 * which Normalized and CalculateOffset only read, so a measurement has to come first. LateUpdate
 * carries on the motion left by a fling or an overstretched edge, samples velocity during a drag,
 * and compares bounds and position with those last reported. When something differs it updates the
 * scrollbars and raises OnValueChanged; the input handlers do not raise it themselves.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and the mouse wheel, with inertia after a fling and
/// elastic (or clamped) edges. The normalized position is 0..1 per axis (0 is the left and the bottom).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollView : SceneComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] private RectTransform? _content;
    [Serialized] private RectTransform? _viewport;
    [Serialized] private bool _horizontal = true;
    [Serialized] private bool _vertical = true;
    [Serialized] private MovementType _movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds that SmoothDamp uses to bring content back to an elastic edge;
    /// smaller is faster.
    /// </summary>
    [Serialized] private float _elasticity = 0.1f;
    [Serialized] private bool _inertia = true;
    /// <summary>
    /// Share of the speed left after one second of coasting.
    /// </summary>
    [Serialized] private float _decelerationRate = 0.135f;
    [Serialized] private float _scrollSensitivity = 60f;
    [Serialized] private Scrollbar? _horizontalScrollbar;
    [Serialized] private Scrollbar? _verticalScrollbar;
    [Serialized] private UiEvent<Vector2> _onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal, _contentStartPosition;
    /// <summary>
    /// In the viewport's local space, as of the last UpdateBounds; the prev pair is what LateUpdate
    /// last reported.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first report, so one event goes out even if nothing has moved.
    /// </summary>
    private bool _hasPrev;

    public UiEvent<Vector2> OnValueChanged => _onValueChanged;
    /// <summary>Raised when a drag of the content begins and ends.</summary>
    public event Action<PointerEventData>? DragBegan, DragEnded;

    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible area; the scroll view's own rect unless set.</summary>
    public RectTransform Viewport { get => _viewport.IsAlive() ? _viewport! : (RectTransform)Transform; set => _viewport = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType MovementType { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    /// <summary>Pixels per wheel step.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    /// <summary>
    /// The old bar is unhooked before the field changes, so it can no longer move this content.
    /// </summary>
    public Scrollbar? HorizontalScrollbar { get => _horizontalScrollbar; set { Unhook(_horizontalScrollbar, true); _horizontalScrollbar = value; Hook(value, true); } }
    public Scrollbar? VerticalScrollbar { get => _verticalScrollbar; set { Unhook(_verticalScrollbar, false); _verticalScrollbar = value; Hook(value, false); } }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// Ends coasting only: a drag goes on, and content past an elastic edge is still pulled back by
    /// LateUpdate.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalized(value, 1); }

    /// <summary>
    /// Share of the hidden length that lies before the view's minimum edge. With a view of 0..100
    /// and content of -50..250, that is 50 / 200 = 0.25. Content that does not exceed the view has
    /// nothing to divide by, so it reports 0 or 1.
    /// </summary>
    private float Normalized(int axis)
    {
        float contentSize = RectTransform.Get(_contentBounds.Size, axis), viewSize = RectTransform.Get(_viewBounds.Size, axis);
        float contentMin = RectTransform.Get(_contentBounds.Min, axis), viewMin = RectTransform.Get(_viewBounds.Min, axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!_content.IsAlive()) return;
        UpdateBounds();
        float hidden = RectTransform.Get(_contentBounds.Size, axis) - RectTransform.Get(_viewBounds.Size, axis);
        // Inverts Normalized: finds where the content's minimum edge must lie, then shifts the
        // anchored position by the difference from where it lies now. For a view from 0, 200
        // hidden and a value of 0.25, the edge goes to -50. The value is not clamped here.
        float contentBoundsMinPosition = RectTransform.Get(_viewBounds.Min, axis) - value * hidden;
        float newLocal = RectTransform.Get(_content!.AnchoredPosition, axis) + contentBoundsMinPosition - RectTransform.Get(_contentBounds.Min, axis);
        var pos = _content.AnchoredPosition;
        // Smaller differences are ignored and leave the velocity alone; a real move clears it on
        // this axis, so coasting does not carry the content off the requested place.
        if (MathF.Abs(RectTransform.Get(pos, axis) - newLocal) > 0.01f)
        {
            RectTransform.Set(ref pos, axis, newLocal);
            _content.AnchoredPosition = pos;
            RectTransform.Set(ref _velocity, axis, 0);
            UpdateBounds();
        }
    }

    // ---- dragging ----

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !_content.IsAlive()) return;
        UpdateBounds();
        // Pointer and content starts are stored together, since OnDrag works from the total
        // movement since this moment and not from step to step.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, e.Position, out _pointerStartLocal);
        _contentStartPosition = _content!.AnchoredPosition;
        _dragging = true;
        try { DragBegan?.Invoke(e); } catch (Exception ex) { Debug.LogException(ex); }
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || !IsActiveAndEnabled || !_content.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, e.Position, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        // The bounds belong to the current position, so the proposed move is passed as a delta.
        // Adding the result puts the content exactly at the edge; the elastic case then lets part
        // of the overshoot back in.
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        // DragEnded is raised only for a drag that OnBeginDrag accepted. The velocity is kept, and
        // becomes the fling.
        if (!_dragging) return;
        _dragging = false;
        try { DragEnded?.Invoke(e); } catch (Exception ex) { Debug.LogException(ex); }
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !_content.IsAlive()) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // the wheel moves vertically; a horizontal-only view takes it sideways
        if (_vertical && !_horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (_horizontal && !_vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = _content!.AnchoredPosition;
        // Y is negated, so a positive wheel step lowers the content and shows what is above.
        position += new Vector2(delta.X, -delta.Y) * _scrollSensitivity;
        // Other movement types may pass the edge here; LateUpdate springs elastic content back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Damps overshoot so that it approaches the view size without reaching it. Pulling 100 past
    /// the edge of a 200 view gives (1 - 1 / 1.275) * 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A switched-off axis keeps its current coordinate, whatever the caller worked out.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (!_horizontal) position.X = _content!.AnchoredPosition.X;
        if (!_vertical) position.Y = _content!.AnchoredPosition.Y;
        if (position != _content!.AnchoredPosition) _content.AnchoredPosition = position;
    }

    // ---- every frame ----

    protected internal override void LateUpdate()
    {
        if (!_content.IsAlive()) return;
        UpdateBounds();
        float dt = Hosting.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // The pointer owns the position during a drag. A zero frame time is skipped because
        // SmoothDamp can divide by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content!.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = RectTransform.Get(offset, axis);
                float v = RectTransform.Get(_velocity, axis);
                float p = RectTransform.Get(position, axis);
                // Chosen per axis, so one can spring back while the other coasts.
                if (_movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, _elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (_inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 falls to about 367 after half a second and 135 after one. Below 1 it is
                    // cut to zero, or the tail would go on.
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                RectTransform.Set(ref _velocity, axis, v);
                RectTransform.Set(ref position, axis, p);
            }
            if (_movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
            UpdateBounds();
        }
        // Blends in the speed since the last frame, by a fifth at 0.02 s and fully from 0.1 s.
        // Holding the pointer still therefore drains the fling before release.
        if (_dragging && _inertia && dt > 0)
        {
            var newVelocity = (_content!.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(dt * 10, 1));
        }
        // Bounds are compared too, so resizing the content or view also raises the event.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content!.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            _onValueChanged.Invoke(NormalizedPositionRaw);
            _hasPrev = true;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            // Read after the listeners return, so the position they leave is what the next frame
            // is compared with.
            _prevPosition = _content!.AnchoredPosition;
        }
    }

    private Vector2 NormalizedPositionRaw => new(Normalized(0), Normalized(1));

    /// <summary>
    /// Critically damped spring step; exp approximates e^-x with a polynomial. From 0 to 10 at
    /// rest, with smoothTime 0.1 and dt 0.02, it returns about 0.62 and a velocity near 54.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an elasticity of zero from dividing by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target: it lands exactly there with zero
        // velocity, so it cannot swing past.
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// <summary>Content and viewport bounds in the viewport's local space.</summary>
    private void UpdateBounds()
    {
        var view = Viewport;
        _viewBounds = view.Rect;
        if (!_content.IsAlive()) { _contentBounds = default; return; }
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        _content!.GetWorldCorners(c);
        var toLocal = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Taking the extremes of all four corners gives an upright box even for rotated
            // content.
            var p = System.Numerics.Vector3.Transform(c[i], toLocal);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var bounds = Rect.MinMax(x0, y0, x1, y1);
        // content smaller than the view sits by its pivot
        var excess = _viewBounds.Size - bounds.Size;
        var pivot = _content.Pivot;
        // Widens the box to the view so that CalculateOffset aligns small content by its pivot.
        // Content at 10..70 in a 0..100 view with pivot 0.5 becomes -10..90; the offset of 10 then
        // centres it at 20..80.
        if (excess.X > 0) bounds = new Rect(bounds.X - excess.X * pivot.X, bounds.Y, _viewBounds.Width, bounds.Height);
        if (excess.Y > 0) bounds = new Rect(bounds.X, bounds.Y - excess.Y * pivot.Y, bounds.Width, _viewBounds.Height);
        _contentBounds = bounds;
    }

    /// <summary>
    /// Returns the shift that makes the content, once moved by delta, cover the view again; zero if
    /// it already does. Content at 20..320 over a view of 0..100 gives -20. UpdateBounds makes the
    /// box at least as large as the view, so only one edge per axis can be short.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (_vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private void UpdateScrollbars()
    {
        if (_horizontalScrollbar.IsAlive())
        {
            // Handle size is the visible share, shrinking with overshoot: 100 of 400 gives 0.25,
            // and 0.2 when pulled 20 past the edge.
            _horizontalScrollbar!.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / _contentBounds.Width, 0f, 1f) : 1f;
            // Setting without notice keeps the bar from calling back into SetNormalized, which
            // could stop the motion.
            _horizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (_verticalScrollbar.IsAlive())
        {
            _verticalScrollbar!.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    private void Hook(Scrollbar? bar, bool horizontal)
    {
        if (bar is null) return;
        if (horizontal) bar.OnValueChanged.AddListener(OnHorizontalBar); else bar.OnValueChanged.AddListener(OnVerticalBar);
    }

    /// <summary>
    /// Must name the same listener per axis as Hook, or the bar stays attached.
    /// </summary>
    private void Unhook(Scrollbar? bar, bool horizontal)
    {
        if (bar is null) return;
        if (horizontal) bar.OnValueChanged.RemoveListener(OnHorizontalBar); else bar.OnValueChanged.RemoveListener(OnVerticalBar);
    }

    /// <summary>
    /// Only moves the content; LateUpdate notices the change and raises OnValueChanged.
    /// </summary>
    private void OnHorizontalBar(float v) => SetNormalized(v, 0);
    private void OnVerticalBar(float v) => SetNormalized(v, 1);

    protected internal override void Awake()
    {
        // Bars held in the serialized fields need hooking here, as only the property setters do it
        // otherwise.
        Hook(_horizontalScrollbar, true);
        Hook(_verticalScrollbar, false);
    }

    protected internal override void OnDisable()
    {
        // Later OnDrag calls are ignored until a new drag begins, and no old fling resumes on
        // enabling.
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
