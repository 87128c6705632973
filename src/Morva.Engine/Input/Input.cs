using System.Numerics;

namespace Morva.Engine.Input;

/// <summary>The running engine's input of this frame (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static readonly InputState Idle = new();
    private static InputState State => EngineContext.Current?.Input ?? Idle;

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    /// <summary>Whether the key named <paramref name="name"/> ("z", "space", "LeftControl"; any case) went down this frame.</summary>
    public static bool GetKeyDown(string? name) => KeyNamed(name) is { } k && State.GetKeyDown(k);
    public static bool GetKey(string? name) => KeyNamed(name) is { } k && State.GetKey(k);
    public static bool GetKeyUp(string? name) => KeyNamed(name) is { } k && State.GetKeyUp(k);

    /// <summary>The key of a name, or null for an empty or unknown name.</summary>
    public static Key? KeyNamed(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = name.Trim().Replace(" ", "");
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) n = "Alpha" + n;
        return Enum.TryParse<Key>(n, ignoreCase: true, out var k) && k != Key.None && !int.TryParse(n, out _) ? k : null;
    }

    /// <summary>
    /// Virtual buttons: "Fire1" is the left mouse button or left Ctrl, "Fire2" the right mouse button or left Alt,
    /// "Jump" the space bar. An unknown name is never pressed.
    /// </summary>
    public static bool GetButtonDown(string? button) => button switch
    {
        "Fire1" => State.GetMouseButtonDown(0) || State.GetKeyDown(Key.LeftControl),
        "Fire2" => State.GetMouseButtonDown(1) || State.GetKeyDown(Key.LeftAlt),
        "Jump" => State.GetKeyDown(Key.Space),
        _ => false,
    };

    public static bool GetButton(string? button) => button switch
    {
        "Fire1" => State.GetMouseButton(0) || State.GetKey(Key.LeftControl),
        "Fire2" => State.GetMouseButton(1) || State.GetKey(Key.LeftAlt),
        "Jump" => State.GetKey(Key.Space),
        _ => false,
    };

    /// <summary>A smoothed virtual axis, -1..1: "Horizontal" (J/L) or "Vertical" (K/I); any other name reads 0.</summary>
    public static float GetAxis(string? name) => State.GetAxis(name);
    /// <summary>The axis unsmoothed: -1, 0 or 1.</summary>
    public static float GetAxisRaw(string? name) => State.GetAxisRaw(name);

    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string InputString => State.InputString;
    public static int TouchCount => State.TouchCount;
    /// <summary>Files dropped on the window this frame (full paths).</summary>
    public static IReadOnlyList<string> DroppedFiles => State.DroppedFiles;
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
