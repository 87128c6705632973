namespace Morva.Engine.Rendering;

/// <summary>
/// A component on a camera's object that processes the image after the camera rendered it on demand
/// (<see cref="Camera.Render"/>): it receives the rendered image and the destination (null for the screen) and
/// is responsible for filling the destination, e.g. with <see cref="Graphics.Blit"/>.
/// </summary>
public interface ICameraEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
