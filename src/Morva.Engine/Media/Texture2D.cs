namespace Morva.Engine.Media;

/// <summary>
/// A texture as CPU pixels, rows bottom to top (pixel (0,0) is the bottom-left). Drawing backends upload it
/// lazily and again whenever <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed partial class Texture2D
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, not {width}x{height}");
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixel(format)];
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/> and by resizing; backends re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The raw pixel bytes (RGBA or RGB, rows bottom to top); call <see cref="Apply"/> after writing.</summary>
    public byte[] RawData => _data;

    public static int BytesPerPixel(TextureFormat f) => f == TextureFormat.RGBA32 ? 4 : 3;

    /// <summary>Marks the pixels changed so they are uploaded again.</summary>
    public void Apply() => Version++;

    /// <summary>Changes size and format; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, not {width}x{height}");
        Width = width;
        Height = height;
        Format = format ?? Format;
        _data = new byte[width * height * BytesPerPixel(Format)];
        Version++;
    }

    /// <summary>Replaces the pixel bytes (size must match the texture) without copying.</summary>
    public void LoadRawData(byte[] data)
    {
        if (data.Length != Width * Height * BytesPerPixel(Format))
            throw new ArgumentException($"expected {Width * Height * BytesPerPixel(Format)} bytes, got {data.Length}", nameof(data));
        _data = data;
        Version++;
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int bpp = BytesPerPixel(Format);
        int i = (y * Width + x) * bpp;
        return bpp == 4 ? new Color32(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]) : new Color32(_data[i], _data[i + 1], _data[i + 2], 255);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int bpp = BytesPerPixel(Format);
        int i = (y * Width + x) * bpp;
        _data[i] = c.R; _data[i + 1] = c.G; _data[i + 2] = c.B;
        if (bpp == 4) _data[i + 3] = c.A;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel(x, y, (Color32)c);

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) result[y * Width + x] = GetPixel32(x, y);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, pixels[y * Width + x]);
    }

    public void Fill(Color32 c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>The pixels as RGBA32 bytes, converting when the texture is RGB24.</summary>
    public byte[] GetRgba32()
    {
        if (Format == TextureFormat.RGBA32) return _data;
        var rgba = new byte[Width * Height * 4];
        for (int p = 0, s = 0; p < rgba.Length; p += 4, s += 3)
        {
            rgba[p] = _data[s]; rgba[p + 1] = _data[s + 1]; rgba[p + 2] = _data[s + 2]; rgba[p + 3] = 255;
        }
        return rgba;
    }
}
