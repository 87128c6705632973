using Morva.Engine;
using Morva.Engine.Media;

namespace Morva.Foundation;

/// <summary>Texture crops and generated textures.</summary>
public static class TextureMore
{
    /// <summary>
    /// A new texture holding the area at (xPos, yPos) of the given size, clamped to the texture (rows count
    /// from the bottom); null, with an error line, when nothing of the area lies inside.
    /// </summary>
    public static Texture2D? crop(this Texture2D subject, int xPos, int yPos, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(subject);
        Debug.Log(string.Format("crop texture width:{0} texture height:{1}\nx:{2} y:{3} width:{4} height:{5}",
            subject.Width, subject.Height, xPos, yPos, width, height));
        xPos = Math.Clamp(xPos, 0, subject.Width - 1);
        yPos = Math.Clamp(yPos, 0, subject.Height - 1);
        width = Math.Clamp(width, 0, subject.Width - xPos);
        height = Math.Clamp(height, 0, subject.Height - yPos);
        if (width == 0 || height == 0)
        {
            Debug.LogError("TextureMore::crop failed! crop area outside of texture!");
            return null;
        }
        var result = new Texture2D(width, height, TextureFormat.RGBA32);
        var source = subject.GetRgba32();
        var target = result.RawData;
        for (int j = 0; j < height; j++)
            Buffer.BlockCopy(source, ((yPos + j) * subject.Width + xPos) * 4, target, j * width * 4, width * 4);
        result.Apply();
        return result;
    }

    /// <summary>The centred square whose side is the shorter side.</summary>
    public static Texture2D? CropToSquare(this Texture2D subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        int side = Math.Min(subject.Width, subject.Height);
        int offset = (int)Math.Round((Math.Max(subject.Width, subject.Height) - side) / 2.0, MidpointRounding.ToEven);
        return subject.Width >= subject.Height ? subject.crop(offset, 0, side, side) : subject.crop(0, offset, side, side);
    }

    /// <summary>A texture of four 8-bit channels with every pixel set to the colour.</summary>
    public static Texture2D GenerateSolidTexture(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32);
        texture.Fill((Color32)color);
        texture.Apply();
        return texture;
    }
}
