/*
 * Maps a position along a track to a value between two limits and draws it through the anchors of
 * an optional fill and handle. Presses and drags both reach UpdateDrag, which sets
 * NormalizedValue; that scales the fraction to the limits and passes it to Set through Value. Set
 * is the one place that stores the value, and it redraws before it notifies, so listeners see the
 * slider already updated.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider; a fill and a handle show it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private RectTransform? _fillRect;
    [Serialized] private RectTransform? _handleRect;
    [Serialized] private SliderDirection _direction;
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private float _value;
    [Serialized] private UiEvent<float> _onValueChanged = new();

    public UiEvent<float> OnValueChanged => _onValueChanged;
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Changing a limit runs the current value through Set again, so it may move and notify:
    /// raising the minimum to 0.5 lifts a value of 0.2 to 0.5.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Limits that practically coincide give 0 instead of a division by almost nothing.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : EngineMath.InverseLerp(_minValue, _maxValue, _value);
        // With limits 10 and 20, 0.25 gives 12.5; with 10 and 0 it gives 7.5, so the scale may run
        // downwards.
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are sorted first.
        float v = Math.Clamp(value, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value still needs a redraw, as the limits may have moved: 5 is halfway in 0
        // to 10 but a quarter of 0 to 20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (_fillRect.IsAlive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill grows from the end where the value is lowest: at 0.3 it covers 0 to 0.3, or
            // 0.7 to 1 when reversed.
            if (Reversed) RectTransform.Set(ref min, axis, 1f - n); else RectTransform.Set(ref max, axis, n);
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the axis, so the handle is moved and not
            // stretched.
            RectTransform.Set(ref min, axis, p);
            RectTransform.Set(ref max, axis, p);
            _handleRect!.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private RectTransform? Track => (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? Transform as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        int axis = AxisIndex;
        float size = RectTransform.Get(r.Size, axis);
        if (size <= 0) return;
        // Subtracting the rect's minimum makes the result independent of the pivot: a local 0 in a
        // track from -50 to 150 gives 50 / 200 = 0.25. Points beyond the ends are clamped by
        // NormalizedValue.
        float t = (RectTransform.Get(local, axis) - RectTransform.Get(r.Min, axis)) / size;
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Serialized fields do not pass through the setters, so the anchors are brought in line here.
    /// </summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
