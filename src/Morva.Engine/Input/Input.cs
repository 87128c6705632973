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
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string InputString => State.InputString;
    public static int TouchCount => State.TouchCount;
    /// <summary>Files dropped on the window this frame (full paths).</summary>
    public static IReadOnlyList<string> DroppedFiles => State.DroppedFiles;
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
