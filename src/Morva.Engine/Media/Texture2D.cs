namespace Morva.Engine.Media;

/// <summary>
/// A picture held as CPU pixels (RGBA32 or RGB24): create, resize, read and write pixels, crop, scale,
/// decode PNG and JPEG, encode PNG. Writes take effect for drawing after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32) : base(width, height, format) { }

    private Texture2D(DecodedImage image) : base(1, 1, image.Format)
    {
        SetStorage(image.Pixels, image.Width, image.Height, image.Format);
        MarkUpdated();
    }

    /// <summary>Uploads the written pixels (at the backend's next draw).</summary>
    public void Apply() => MarkUpdated();

    /// <summary>Gives the texture a new size (and format); the content becomes transparent black.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        var f = format ?? Format;
        ValidateSize(width, height);
        SetStorage(new byte[width * height * (int)f], width, height, f);
        MarkUpdated();
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    /// <summary>Writes one pixel; a pixel outside the texture is ignored.</summary>
    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)StoredWidth || (uint)y >= (uint)StoredHeight) return;
        int bpp = (int)Format, i = (y * StoredWidth + x) * bpp;
        var px = PixelBuffer;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B;
        if (bpp == 4) px[i + 3] = c.A;
    }

    /// <summary>Writes every pixel, row by row from the bottom row up.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors) => SetPixels32(0, 0, StoredWidth, StoredHeight, colors);

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        int n = CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < n) throw new ArgumentException($"{colors.Length} colours for a block of {n} pixels", nameof(colors));
        int bpp = (int)Format, w = StoredWidth;
        var px = PixelBuffer;
        for (int row = 0; row < blockHeight; row++)
        {
            int dst = ((y + row) * w + x) * bpp, src = row * blockWidth;
            for (int col = 0; col < blockWidth; col++, dst += bpp)
            {
                var c = colors[src + col];
                px[dst] = c.R; px[dst + 1] = c.G; px[dst + 2] = c.B;
                if (bpp == 4) px[dst + 3] = c.A;
            }
        }
    }

    public void SetPixels(ReadOnlySpan<Color> colors) => SetPixels(0, 0, StoredWidth, StoredHeight, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        int n = CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < n) throw new ArgumentException($"{colors.Length} colours for a block of {n} pixels", nameof(colors));
        var block = new Color32[n];
        for (int i = 0; i < n; i++) block[i] = colors[i];
        SetPixels32(x, y, blockWidth, blockHeight, block);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 c)
    {
        var px = PixelBuffer;
        if (Format == TextureFormat.RGBA32)
        {
            uint packed = (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(packed);
            return;
        }
        for (int i = 0; i < px.Length; i += 3) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; }
    }

    /// <summary>Replaces the pixels with raw bytes in this texture's format and size (rows bottom-up).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != PixelBuffer.Length)
            throw new ArgumentException($"{data.Length} bytes given, {PixelBuffer.Length} needed for {StoredWidth}x{StoredHeight} {Format}", nameof(data));
        data.CopyTo(PixelBuffer);
    }

    /// <summary>A new texture holding a block of this one (x, y from the lower-left corner).</summary>
    public Texture2D Crop(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (blockWidth == 0 || blockHeight == 0) throw new ArgumentOutOfRangeException(nameof(blockWidth), "an empty block cannot be a texture");
        var result = new Texture2D(blockWidth, blockHeight, Format);
        int bpp = (int)Format, rowBytes = blockWidth * bpp;
        for (int row = 0; row < blockHeight; row++)
            PixelBuffer.AsSpan(((y + row) * StoredWidth + x) * bpp, rowBytes).CopyTo(result.PixelBuffer.AsSpan(row * rowBytes));
        result.Apply();
        return result;
    }

    /// <summary>A new texture of another size, resampled with the filter (point or bilinear).</summary>
    public Texture2D Scaled(int width, int height, FilterMode filter = FilterMode.Bilinear)
    {
        var result = new Texture2D(width, height, Format);
        PixelScaler.Scale(PixelBuffer, StoredWidth, StoredHeight, result.PixelBuffer, width, height, (int)Format, filter);
        result.Apply();
        return result;
    }

    // ---- codecs ----

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the picture's size (PNG gives RGBA32,
    /// JPEG RGB24). Unreadable data leaves the texture as it was, logs the reason and gives false.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        DecodedImage image;
        try { image = ImageCodec.Decode(encoded); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Debug.LogWarning($"Texture2D.LoadImage: {e.Message}");
            return false;
        }
        SetStorage(image.Pixels, image.Width, image.Height, image.Format);
        MarkUpdated();
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture; throws <see cref="InvalidDataException"/> when unreadable.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded) => new(ImageCodec.Decode(encoded));

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(PixelBuffer, StoredWidth, StoredHeight, Format);

    /// <summary>Encodes on a worker thread from a snapshot taken now, so later writes do not change the file.</summary>
    public Task<byte[]> EncodeToPNGAsync(CancellationToken cancellationToken = default)
    {
        var snapshot = (byte[])PixelBuffer.Clone();
        int w = StoredWidth, h = StoredHeight;
        var f = Format;
        return Task.Run(() => ImageCodec.EncodePng(snapshot, w, h, f), cancellationToken);
    }

    // ---- files ----

    /// <summary>
    /// Reads a PNG or JPEG file given as a path or a "file://" address. A missing or unreadable file
    /// logs a line and gives null.
    /// </summary>
    public static Texture2D? LoadFromFile(string pathOrUrl)
    {
        var path = MediaPath.ToLocalPath(pathOrUrl);
        try
        {
            if (path is null) throw new IOException($"'{pathOrUrl}' is not a local file");
            var t = new Texture2D(ImageCodec.Decode(File.ReadAllBytes(path)));
            t.Name = Path.GetFileNameWithoutExtension(path);
            return t;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Debug.LogWarning($"could not load the picture '{pathOrUrl}': {e.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="LoadFromFile"/>, reading and decoding on a worker thread.</summary>
    public static Task<Texture2D?> LoadFromFileAsync(string pathOrUrl, CancellationToken cancellationToken = default) =>
        Task.Run(() => LoadFromFile(pathOrUrl), cancellationToken);
}
