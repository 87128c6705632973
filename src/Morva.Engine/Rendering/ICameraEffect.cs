namespace Morva.Engine.Rendering;

/// <summary>
/// A component on a camera's object that processes the image after the camera rendered it on demand
/// (<see cref="Camera.Render"/>): it receives the rendered image and the destination (null for the screen) and
/// is responsible for filling the destination, e.g. with <see cref="Graphics.Blit"/> (on the CPU).
/// </summary>
public interface ICameraEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>
    /// For an effect on a camera that draws to the screen: the material whose shader (a full-screen shader of
    /// <see cref="ShaderLibrary"/>) the desktop runs over the camera's image each frame, or null for none.
    /// </summary>
    Material? ScreenMaterial => null;
}
