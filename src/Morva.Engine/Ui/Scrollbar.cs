/*
 * Turns presses and drags into a value from 0 to 1 and shows it by moving the handle's anchors
 * inside its parent. Pointer input goes through MoveTo, which converts a screen point to a
 * fraction and assigns Value; Set then clamps, snaps, stores, redraws and notifies, in that order.
 * OnPointerDown leaves a grab offset in _dragOffset, which OnDrag reuses until the next press.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A handle of a given size (0..1 of the track) at a value (0..1); dragging the handle or pressing the track moves it.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private RectTransform? _handleRect;
    [Serialized] private ScrollbarDirection _direction;
    [Serialized] private float _value;
    [Serialized] private float _size = 0.2f;
    [Serialized] private int _numberOfSteps;
    [Serialized] private UiEvent<float> _onValueChanged = new();
    private Vector2 _dragOffset;

    public UiEvent<float> OnValueChanged => _onValueChanged;
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>0 for a continuous value; otherwise the number of distinct positions.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // NaN is replaced first because Math.Clamp would let it through.
        float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        // Snaps to evenly spaced positions that include both ends: with 5 steps, 0.3 becomes
        // Round(1.2) / 4 = 0.25. Counts of 0 and 1 stay continuous, which also avoids dividing by
        // zero.
        if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private int AxisIndex => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (!_handleRect.IsAlive()) return;
        int axis = AxisIndex;
        float v = Reversed ? 1f - _value : _value;
        // The handle travels over what its size leaves free: value 0.5 with size 0.2 spans 0.4 to
        // 0.6, and value 1 ends exactly at 1.
        float start = v * (1f - _size);
        var min = Vector2.Zero; var max = Vector2.One;
        RectTransform.Set(ref min, axis, start);
        RectTransform.Set(ref max, axis, start + _size);
        _handleRect!.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    /// <summary>
    /// Anchors are fractions of the parent, so the pointer has to be measured in the handle's
    /// parent too.
    /// </summary>
    private RectTransform? Track => _handleRect?.Parent as RectTransform ?? Transform as RectTransform;

    private void MoveTo(Vector2 screen, Vector2 offset)
    {
        var track = Track;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, out var local)) return;
        local -= offset;
        var r = track.Rect;
        int axis = AxisIndex;
        float length = RectTransform.Get(r.Size, axis) * (1f - _size);
        // A handle as long as the track has no travel, so the value stays as it is.
        if (length <= 0) return;
        // Takes off half the handle so its centre follows the pointer: on a 200 long track with
        // size 0.2, a point 100 from the start gives (100 - 20) / 160 = 0.5.
        float handleCentre = RectTransform.Get(local, axis) - RectTransform.Get(r.Min, axis) - RectTransform.Get(r.Size, axis) * _size * 0.5f;
        float t = handleCentre / length;
        Value = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The early return in the base method does not end this one, so the check is repeated.
        if (!IsInteractable()) return;
        _dragOffset = Vector2.Zero;
        // Grabbing the handle keeps the value and remembers the offset from its centre, so the
        // first drag does not make it jump.
        if (_handleRect.IsAlive() && RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.Position, out var inHandle))
            _dragOffset = inHandle - _handleRect!.Rect.Center;
        else MoveTo(eventData.Position, Vector2.Zero);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) MoveTo(eventData.Position, _dragOffset);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
