namespace Morva.Engine.Media;

/// <summary>Pixel layouts of CPU textures: 8 bits per channel.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
}
