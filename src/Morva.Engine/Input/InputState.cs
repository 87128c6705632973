using System.Numerics;
using System.Text;

namespace Morva.Engine.Input;

/// <summary>
/// Raw input of one frame. Hosts write pending changes at any time (the desktop host from the window,
/// tests by injection); <see cref="BeginFrame(float)"/> turns them into the frame's state. At most one press or
/// release per mouse button and key takes effect per frame, so a click injected at once still spans two frames.
/// The left mouse button is finger 0 unless touches are injected.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new(), _keysThisFrame = new();
    private readonly List<(Key Key, bool Down)> _pendingKeys = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<(int Button, bool Down)> _pendingButtons = new();
    private readonly StringBuilder _pendingText = new();
    private readonly List<Touch> _touches = new(4);
    private List<Touch>? _pendingTouches;
    private Vector2 _pendingMousePosition, _mousePosition, _lastMousePosition;
    private Vector2 _pendingScroll, _scroll;
    private string _inputString = "";
    private readonly List<string> _pendingDrops = new();
    private string[] _dropped = [];
    private float _horizontal, _vertical;

    /// <summary>Units per second a smoothed axis moves towards its pressed end, and back to rest when released.</summary>
    public const float AxisSensitivity = 3f;

    // ---- writing (hosts and tests) ----

    public void SetMousePosition(Vector2 screenPosition) { lock (_gate) _pendingMousePosition = screenPosition; }
    public void PressMouseButton(int button = 0) { lock (_gate) _pendingButtons.Add((button, true)); }
    public void ReleaseMouseButton(int button = 0) { lock (_gate) _pendingButtons.Add((button, false)); }
    public void Scroll(Vector2 delta) { lock (_gate) _pendingScroll += delta; }
    public void PressKey(Key key) { lock (_gate) _pendingKeys.Add((key, true)); }
    public void ReleaseKey(Key key) { lock (_gate) _pendingKeys.Add((key, false)); }
    public void TypeText(string text) { lock (_gate) _pendingText.Append(text); }
    /// <summary>Files dropped on the window (full paths); they show in <see cref="DroppedFiles"/> for one frame.</summary>
    public void DropFiles(params string[] paths) { lock (_gate) _pendingDrops.AddRange(paths); }

    /// <summary>Sets the touches of the next frame explicitly (multi-finger tests); the mouse finger is ignored then.</summary>
    public void SetTouches(params Touch[] touches) { lock (_gate) _pendingTouches = new List<Touch>(touches); }

    // ---- reading ----

    public Vector2 MousePosition => _mousePosition;
    public Vector2 MouseScrollDelta => _scroll;
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];
    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0;
    /// <summary>Characters typed this frame.</summary>
    public string InputString => _inputString;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>Files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>
    /// A virtual axis, -1..1, smoothed: it moves towards the held end at <see cref="AxisSensitivity"/> units a second,
    /// back to 0 as fast once released, and jumps to 0 first when the other end is pressed. "Horizontal" is J (-1) and
    /// L (+1), "Vertical" K (-1) and I (+1): keys the AR camera leaves free. Any other name reads 0.
    /// </summary>
    public float GetAxis(string? name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => 0f,
    };

    /// <summary>The axis without smoothing: -1, 0 or 1 from the keys held this frame.</summary>
    public float GetAxisRaw(string? name) => name switch
    {
        "Horizontal" => Raw(Key.J, Key.L),
        "Vertical" => Raw(Key.K, Key.I),
        _ => 0f,
    };

    private float Raw(Key negative, Key positive) => (_held.Contains(positive) ? 1f : 0f) - (_held.Contains(negative) ? 1f : 0f);

    private static float Smooth(float value, float target, float deltaTime)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(value) && value != 0f) value = 0f;
        return EngineMath.MoveTowards(value, target, AxisSensitivity * MathF.Max(0f, deltaTime));
    }

    public void BeginFrame() => BeginFrame(0f);

    /// <summary>Takes the pending input as this frame's; the smoothed axes advance by <paramref name="deltaTime"/> seconds.</summary>
    public void BeginFrame(float deltaTime)
    {
        lock (_gate)
        {
            if (_pendingDrops.Count > 0) { _dropped = _pendingDrops.ToArray(); _pendingDrops.Clear(); }
            else if (_dropped.Length > 0) _dropped = [];
            Array.Clear(_mouseDown);
            Array.Clear(_mouseUp);
            _down.Clear();
            _up.Clear();

            Span<bool> changed = stackalloc bool[3];
            for (int i = 0; i < _pendingButtons.Count; i++)
            {
                var (b, press) = _pendingButtons[i];
                if (b is < 0 or > 2) { _pendingButtons.RemoveAt(i--); continue; }
                if (changed[b]) continue;
                changed[b] = true;
                if (press && !_mouseHeld[b]) { _mouseHeld[b] = true; _mouseDown[b] = true; }
                else if (!press && _mouseHeld[b]) { _mouseHeld[b] = false; _mouseUp[b] = true; }
                _pendingButtons.RemoveAt(i--);
            }

            // reused: the frame must not allocate
            _keysThisFrame.Clear();
            for (int i = 0; i < _pendingKeys.Count; i++)
            {
                var (k, press) = _pendingKeys[i];
                if (!_keysThisFrame.Add(k)) continue;
                if (press && _held.Add(k)) _down.Add(k);
                else if (!press && _held.Remove(k)) _up.Add(k);
                _pendingKeys.RemoveAt(i--);
            }
            _horizontal = Smooth(_horizontal, Raw(Key.J, Key.L), deltaTime);
            _vertical = Smooth(_vertical, Raw(Key.K, Key.I), deltaTime);

            _lastMousePosition = _mousePosition;
            _mousePosition = _pendingMousePosition;
            _scroll = _pendingScroll;
            _pendingScroll = Vector2.Zero;
            _inputString = _pendingText.Length == 0 ? "" : _pendingText.ToString();
            _pendingText.Clear();

            _touches.Clear();
            if (_pendingTouches is not null)
            {
                _touches.AddRange(_pendingTouches);
                _pendingTouches = null;
            }
            else if (_mouseDown[0] || _mouseHeld[0] || _mouseUp[0])
            {
                var delta = _mousePosition - _lastMousePosition;
                var phase = _mouseDown[0] ? TouchPhase.Began
                    : _mouseUp[0] ? TouchPhase.Ended
                    : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(new Touch(0, _mousePosition, _mouseDown[0] ? Vector2.Zero : delta, phase));
            }
        }
    }
}
