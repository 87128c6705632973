using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Input;

namespace Morva.Engine.Ui;

/// <summary>
/// Touch gestures of the running engine, after the UI event system has seen the same input each frame:
/// touch down and up, touching (every held frame), short tap (a quick release in place), long tap (held in place),
/// tap (any release in place), drag (with the frame's delta in pixels) and pinch (the frame's change of the
/// distance between two fingers, positive when spreading). The mouse is one finger; the wheel or a held
/// Ctrl/Alt with vertical mouse movement gives the pinch. A one-shot interrupt flag swallows the next tap gesture.
/// </summary>
public sealed class GestureRecognizer : EngineModule
{
    private bool _down, _moved, _long, _pinched, _swallowed, _interrupt, _hadTwo;
    private Vector2 _start, _last;
    private float _startTime, _prevDistance;

    public override int Order => 110; // after the UI module, so a tap that opened a page can be interrupted first

    /// <summary>The recognizer of the running engine (created on first use); null with no engine.</summary>
    public static GestureRecognizer? Current => EngineContext.Current?.GetModule<GestureRecognizer>();

    public event Action<Vector2>? TouchDown, TouchUp, Touching, Tap, ShortTap, LongTap, DragStart, DragEnd;
    /// <summary>The frame's movement in pixels while dragging.</summary>
    public event Action<Vector2>? Drag;
    /// <summary>The frame's change of the fingers' distance in pixels, positive when spreading.</summary>
    public event Action<float>? Pinch;

    /// <summary>Seconds in place before a hold is a long tap.</summary>
    public float LongTapTime { get; set; } = 0.5f;
    /// <summary>Pixels a finger may move and still tap.</summary>
    public float TapMoveTolerance { get; set; } = 20f;
    /// <summary>Pinch pixels per wheel step.</summary>
    public float WheelPinchPixels { get; set; } = 40f;
    public Key[] PinchModifiers { get; set; } = [Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt];

    public bool IsTouching => _down;
    public Vector2 Position => _last;
    public bool IsTapInterrupted => _interrupt;

    /// <summary>Swallows the next tap, short tap or long tap (the whole gesture); delivering nothing clears the flag.</summary>
    public void InterruptTap() => _interrupt = true;

    /// <summary>Clears the interrupt flag: the next tap is delivered.</summary>
    public void ActivateTap() => _interrupt = false;

    protected internal override void FrameStart()
    {
        var input = Context.Input;
        var touches = input.Touches;
        float now = Context.Clock.UnscaledTime;

        if (touches.Count >= 2)
        {
            float d = Vector2.Distance(touches[0].Position, touches[1].Position);
            if (_hadTwo && d != _prevDistance) Raise(Pinch, d - _prevDistance);
            _prevDistance = d;
            _hadTwo = true;
            _pinched = true;
        }
        else _hadTwo = false;

        if (touches.Count > 0)
        {
            var t = touches[0];
            var pos = t.Position;
            if (t.Phase == TouchPhase.Began || !_down) Begin(pos, now);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                End(pos, t.Phase == TouchPhase.Ended);
            }
            else
            {
                Raise(Touching, pos);
                var delta = pos - _last;
                if (touches.Count == 1 && ModifierHeld(input))
                {
                    if (delta.Y != 0) Raise(Pinch, delta.Y);
                    _pinched = true;
                }
                else if (touches.Count == 1 && !_pinched)
                {
                    if (!_moved && Vector2.Distance(pos, _start) > TapMoveTolerance)
                    {
                        _moved = true;
                        Raise(DragStart, _start);
                        delta = pos - _start;
                    }
                    if (_moved && delta != Vector2.Zero) Raise(Drag, delta);
                }
                if (!_moved && !_pinched && !_long && now - _startTime >= LongTapTime)
                {
                    _long = true;
                    DeliverTap(LongTap, pos);
                }
                _last = pos;
            }
        }
        else if (_down)
        {
            End(_last, false); // the finger vanished: no tap
        }

        var wheel = input.MouseScrollDelta.Y;
        if (wheel != 0) Raise(Pinch, wheel * WheelPinchPixels);
    }

    private void Begin(Vector2 pos, float now)
    {
        _down = true;
        _moved = _long = _pinched = _swallowed = false;
        _start = _last = pos;
        _startTime = now;
        Raise(TouchDown, pos);
    }

    private void End(Vector2 pos, bool released)
    {
        _down = false;
        _last = pos;
        Raise(TouchUp, pos);
        if (_moved) Raise(DragEnd, pos);
        else if (released && !_pinched)
        {
            if (!_long) DeliverTap(ShortTap, pos);
            DeliverTap(Tap, pos);
        }
    }

    private bool ModifierHeld(InputState input)
    {
        foreach (var k in PinchModifiers)
            if (input.GetKey(k)) return true;
        return false;
    }

    private void DeliverTap(Action<Vector2>? handlers, Vector2 pos)
    {
        if (_swallowed) return;
        if (_interrupt)
        {
            _interrupt = false;
            _swallowed = true;
            return;
        }
        Raise(handlers, pos);
    }

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        // each handler on its own, so one that throws does not stop the rest; enumerated without copying the list,
        // since touching and dragging raise every frame
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
