namespace Morva.Engine.Media;

// PNG/JPEG decoding and PNG encoding (SkiaSharp), and loading of local files.
public sealed partial class Texture2D
{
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
        Adopt(image);
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture; throws <see cref="InvalidDataException"/> when unreadable.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded)
    {
        var image = ImageCodec.Decode(encoded);
        var t = new Texture2D(1, 1, image.Format);
        t.Adopt(image);
        return t;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_data, Width, Height, Format);

    /// <summary>Encodes on a worker thread from a snapshot taken now, so later writes do not change the result.</summary>
    public Task<byte[]> EncodeToPNGAsync(CancellationToken cancellationToken = default)
    {
        var snapshot = (byte[])_data.Clone();
        int w = Width, h = Height;
        var f = Format;
        return Task.Run(() => ImageCodec.EncodePng(snapshot, w, h, f), cancellationToken);
    }

    /// <summary>
    /// Reads a PNG or JPEG file given as a path or a "file://" address. A missing or unreadable file logs
    /// a line and gives null.
    /// </summary>
    public static Texture2D? LoadFromFile(string pathOrUrl)
    {
        var path = MediaPath.ToLocalPath(pathOrUrl);
        try
        {
            if (path is null) throw new IOException($"'{pathOrUrl}' is not a local file");
            var t = Decode(File.ReadAllBytes(path));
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
