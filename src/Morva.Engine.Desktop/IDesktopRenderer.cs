namespace Morva.Engine.Desktop;

/// <summary>
/// Draws part of the engine's state in the desktop window each frame. Renderers run in ascending
/// <see cref="Order"/> (the 3D view first, then the UI) into a target of Screen.Width x Screen.Height
/// pixels with Raylib's y-down; engine screen coordinates are y-up, so y_window = Screen.Height - y.
/// </summary>
public interface IDesktopRenderer
{
    int Order { get; }
    void Draw(EngineContext context);
    /// <summary>Frees GPU objects; called before the window closes.</summary>
    void Unload() { }
}
