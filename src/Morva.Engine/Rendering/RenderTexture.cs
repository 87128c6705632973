using Morva.Engine.Media;

namespace Morva.Engine.Rendering;

/// <summary>
/// A texture that cameras render into. Its pixels are kept in <see cref="Texture"/> (a CPU texture, rows bottom
/// to top), which materials and images can show; the desktop backend fills it after each render.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, not {width}x{height}");
        Width = width;
        Height = height;
        Depth = depth;
        Texture = new Texture2D(width, height, TextureFormat.RGBA32);
    }

    public string Name { get => Texture.Name; set => Texture.Name = value; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int Depth { get; }

    /// <summary>The rendered colour.</summary>
    public Texture2D Texture { get; }

    public bool IsCreated { get; private set; }

    /// <summary>Counts the renders into this texture (tests use it to see that a camera rendered).</summary>
    public int RenderCount { get; internal set; }

    public bool Create()
    {
        IsCreated = true;
        return true;
    }

    public void Release() => IsCreated = false;

    /// <summary>Resizes the texture; its pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Texture.Reinitialize(width, height, TextureFormat.RGBA32);
        Width = width;
        Height = height;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
