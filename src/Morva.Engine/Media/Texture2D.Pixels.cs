using System.Runtime.InteropServices;

namespace Morva.Engine.Media;

// Block reads and writes, crop, scale and buffer hand-over.
public sealed partial class Texture2D
{
    /// <summary>The pixel bytes as stored (rows bottom-up).</summary>
    public ReadOnlySpan<byte> GetRawTextureData() => _data;

    /// <summary>Copies raw bytes in this texture's format and size into it (rows bottom-up).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length)
            throw new ArgumentException($"{data.Length} bytes given, {_data.Length} needed for {Width}x{Height} {Format}", nameof(data));
        data.CopyTo(_data);
    }

    /// <summary>The colour at normalised coordinates (0..1 from the lower-left corner), bilinearly filtered.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    /// <summary>The pixels of a block, row by row from its bottom row up.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var result = new Color[CheckBlock(x, y, blockWidth, blockHeight)];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++) result[row * blockWidth + col] = GetPixel32(x + col, y + row);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>Writes a block, row by row from its bottom row up.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        int n = CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < n) throw new ArgumentException($"{colors.Length} colours for a block of {n} pixels", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++) SetPixel(x + col, y + row, (Color32)colors[row * blockWidth + col]);
    }

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        int n = CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < n) throw new ArgumentException($"{colors.Length} colours for a block of {n} pixels", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++) SetPixel(x + col, y + row, colors[row * blockWidth + col]);
    }

    /// <summary>A new texture holding a block of this one (x, y from the lower-left corner).</summary>
    public Texture2D Crop(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (blockWidth == 0 || blockHeight == 0) throw new ArgumentOutOfRangeException(nameof(blockWidth), "an empty block cannot be a texture");
        var result = new Texture2D(blockWidth, blockHeight, Format) { FilterMode = FilterMode, WrapMode = WrapMode };
        int bpp = BytesPerPixel(Format), rowBytes = blockWidth * bpp;
        for (int row = 0; row < blockHeight; row++)
            _data.AsSpan(((y + row) * Width + x) * bpp, rowBytes).CopyTo(result._data.AsSpan(row * rowBytes));
        result.Apply();
        return result;
    }

    /// <summary>A new texture of another size, resampled point-wise or bilinearly.</summary>
    public Texture2D Scaled(int width, int height, FilterMode filter = FilterMode.Bilinear)
    {
        var result = new Texture2D(width, height, Format) { FilterMode = FilterMode, WrapMode = WrapMode };
        PixelScaler.Scale(_data, Width, Height, result._data, width, height, BytesPerPixel(Format), filter);
        result.Apply();
        return result;
    }

    /// <summary>
    /// Takes a filled buffer as the new pixels (any size) and gives back the old buffer, so that video and
    /// camera frames reach the texture without a copy.
    /// </summary>
    internal byte[] SwapBuffer(byte[] filled, int width, int height, TextureFormat format)
    {
        ValidateSize(width, height);
        if (filled.Length != width * height * BytesPerPixel(format))
            throw new ArgumentException($"{filled.Length} bytes do not hold {width}x{height} {format} pixels", nameof(filled));
        var old = _data;
        _data = filled;
        Width = width;
        Height = height;
        Format = format;
        Version++;
        return old;
    }

    /// <summary>Makes this texture hold a decoded picture (its size, format and pixels).</summary>
    private void Adopt(DecodedImage image)
    {
        _data = image.Pixels;
        Width = image.Width;
        Height = image.Height;
        Format = image.Format;
        Version++;
    }

    internal void FillFast(Color32 c)
    {
        if (Format == TextureFormat.RGBA32)
        {
            MemoryMarshal.Cast<byte, uint>(_data.AsSpan()).Fill((uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24)));
            return;
        }
        for (int i = 0; i < _data.Length; i += 3) { _data[i] = c.R; _data[i + 1] = c.G; _data[i + 2] = c.B; }
    }

    private int CheckBlock(int x, int y, int w, int h)
    {
        if (w < 0 || h < 0 || x < 0 || y < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(w), $"block ({x}, {y}, {w}x{h}) lies outside the {Width}x{Height} texture");
        return w * h;
    }

    internal static void ValidateSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not allowed");
    }

    public override string ToString() => $"{(Name.Length > 0 ? Name : "Texture2D")} {Width}x{Height} {Format}";
}
