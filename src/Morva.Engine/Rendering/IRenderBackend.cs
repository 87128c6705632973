using Morva.Engine.Media;

namespace Morva.Engine.Rendering;

/// <summary>
/// Draws a camera's view into CPU pixels on request. The desktop backend installs one; without it (headless)
/// a render only clears the target to the camera's background colour.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Renders <paramref name="camera"/> and writes the image into <paramref name="target"/> (rows bottom to top).</summary>
    void Render(Camera camera, Texture2D target);
}
