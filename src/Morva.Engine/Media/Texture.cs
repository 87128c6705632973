namespace Morva.Engine.Media;

/// <summary>
/// Base of every picture the engine shows: a CPU pixel buffer, 8 bits per channel, rows stored from the
/// bottom row up (pixel (0, 0) is the lower-left corner, as in screen and UI coordinates). The desktop
/// backend uploads it lazily: whenever <see cref="UpdateCount"/> has moved since the last upload.
/// </summary>
public abstract class Texture
{
    private byte[] _pixels;
    private int _width, _height;
    private TextureFormat _format;
    private int _updateCount;

    protected Texture(int width, int height, TextureFormat format)
    {
        ValidateSize(width, height);
        ValidateFormat(format);
        _width = width;
        _height = height;
        _format = format;
        _pixels = new byte[width * height * (int)format];
    }

    public string Name { get; set; } = "";
    public virtual int Width => _width;
    public virtual int Height => _height;
    public TextureFormat Format => _format;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Moves on every applied change of the pixels or the size; the backend re-uploads when it differs.</summary>
    public int UpdateCount => Volatile.Read(ref _updateCount);

    /// <summary>The pixel buffer as stored: rows bottom-up, <see cref="Format"/> bytes per pixel.</summary>
    public ReadOnlySpan<byte> GetRawTextureData() => _pixels;

    internal byte[] PixelBuffer => _pixels;
    internal int StoredWidth => _width;
    internal int StoredHeight => _height;

    public static int BytesPerPixel(TextureFormat format) => (int)format;

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int bpp = (int)_format, i = (y * _width + x) * bpp;
        return bpp == 4
            ? new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3])
            : new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], 255);
    }

    /// <summary>The colour at a pixel; coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>The colour at normalised coordinates (0..1 from the lower-left corner), bilinearly filtered.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    /// <summary>All pixels, row by row from the bottom row up.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        CopyPixels32(0, 0, _width, _height, result);
        return result;
    }

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    /// <summary>The pixels of a block, row by row from its bottom row up.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var block = new Color32[CheckBlock(x, y, blockWidth, blockHeight)];
        CopyPixels32(x, y, blockWidth, blockHeight, block);
        var result = new Color[block.Length];
        for (int i = 0; i < block.Length; i++) result[i] = block[i];
        return result;
    }

    internal void CopyPixels32(int x, int y, int w, int h, Span<Color32> dest)
    {
        int bpp = (int)_format;
        var px = _pixels;
        for (int row = 0; row < h; row++)
        {
            int src = ((y + row) * _width + x) * bpp, dst = row * w;
            for (int col = 0; col < w; col++, src += bpp)
                dest[dst + col] = new Color32(px[src], px[src + 1], px[src + 2], bpp == 4 ? px[src + 3] : (byte)255);
        }
    }

    internal int CheckBlock(int x, int y, int w, int h)
    {
        if (w < 0 || h < 0 || x < 0 || y < 0 || x + w > _width || y + h > _height)
            throw new ArgumentOutOfRangeException(nameof(w), $"block ({x}, {y}, {w}x{h}) lies outside the {_width}x{_height} texture");
        return w * h;
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    protected void MarkUpdated() => Interlocked.Increment(ref _updateCount);

    /// <summary>Replaces the storage (new size or format); the content is the given buffer.</summary>
    protected void SetStorage(byte[] pixels, int width, int height, TextureFormat format)
    {
        ValidateSize(width, height);
        ValidateFormat(format);
        if (pixels.Length != width * height * (int)format)
            throw new ArgumentException($"{pixels.Length} bytes do not hold {width}x{height} {format} pixels", nameof(pixels));
        _pixels = pixels;
        _width = width;
        _height = height;
        _format = format;
    }

    /// <summary>
    /// Takes a filled buffer of the same length as the current one and gives back the old buffer
    /// (video and camera frames hand over their pixels this way, without a copy).
    /// </summary>
    internal byte[] SwapBuffer(byte[] filled, int width, int height, TextureFormat format)
    {
        var old = _pixels;
        SetStorage(filled, width, height, format);
        MarkUpdated();
        return old;
    }

    internal static void ValidateSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not allowed");
    }

    private static void ValidateFormat(TextureFormat format)
    {
        if (format is not (TextureFormat.RGBA32 or TextureFormat.RGB24))
            throw new ArgumentOutOfRangeException(nameof(format), $"unsupported texture format {format}");
    }

    public override string ToString() => $"{(Name.Length > 0 ? Name : GetType().Name)} {Width}x{Height} {Format}";
}
