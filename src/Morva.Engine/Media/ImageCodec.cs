using System.Runtime.InteropServices;
using SkiaSharp;

namespace Morva.Engine.Media;

/// <summary>A decoded picture: pixels bottom-up in the given format.</summary>
internal readonly record struct DecodedImage(byte[] Pixels, int Width, int Height, TextureFormat Format);

/// <summary>
/// PNG and JPEG through SkiaSharp (a 1024x1024 PNG decodes in about 10-15 ms, well inside a frame budget;
/// the pure managed decoder took 30-50 ms). Thread-safe: every call has its own codec objects.
/// </summary>
internal static class ImageCodec
{
    /// <summary>Decodes an encoded picture. PNG and other formats give RGBA32, JPEG gives RGB24.</summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length == 0) throw new InvalidDataException("the image data is empty");
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("the data is not a PNG or JPEG image");
        int w = codec.Info.Width, h = codec.Info.Height;
        Texture2D.ValidateSize(w, h);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        SKCodecResult result;
        try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
        finally { handle.Free(); }
        // An incomplete file still gives its decoded rows; anything else is unreadable.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"the image could not be decoded ({result})");

        bool jpeg = codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        if (!jpeg)
        {
            FlipRows(rgba, w * 4, h);
            return new DecodedImage(rgba, w, h, TextureFormat.RGBA32);
        }
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4, dst = y * w * 3;
            for (int x = 0; x < w; x++, src += 4, dst += 3)
            {
                rgb[dst] = rgba[src];
                rgb[dst + 1] = rgba[src + 1];
                rgb[dst + 2] = rgba[src + 2];
            }
        }
        return new DecodedImage(rgb, w, h, TextureFormat.RGB24);
    }

    /// <summary>Encodes bottom-up pixels as PNG (RGB24 as an opaque RGB image, RGBA32 with its alpha).</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> pixels, int width, int height, TextureFormat format)
    {
        var top = new byte[width * height * 4];
        int bpp = Texture2D.BytesPerPixel(format);
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * bpp, dst = y * width * 4;
            if (bpp == 4) { pixels.Slice(src, width * 4).CopyTo(top.AsSpan(dst)); continue; }
            for (int x = 0; x < width; x++, src += 3, dst += 4)
            {
                top[dst] = pixels[src];
                top[dst + 1] = pixels[src + 1];
                top[dst + 2] = pixels[src + 2];
                top[dst + 3] = 255;
            }
        }
        var info = bpp == 4
            ? new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul)
            : new SKImageInfo(width, height, SKColorType.Rgb888x, SKAlphaType.Opaque);
        var handle = GCHandle.Alloc(top, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var encoded = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
                ?? throw new InvalidOperationException("PNG encoding failed");
            return encoded.ToArray();
        }
        finally { handle.Free(); }
    }

    internal static void FlipRows(byte[] buffer, int stride, int rows)
    {
        var tmp = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = buffer.AsSpan(top * stride, stride);
            var b = buffer.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
