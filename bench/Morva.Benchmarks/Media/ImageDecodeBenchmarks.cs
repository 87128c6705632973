using BenchmarkDotNet.Attributes;
using Morva.Engine.Media;
using StbImageSharp;

namespace Morva.Benchmarks.Media;

/// <summary>
/// Decoding a 1024x1024 PNG (a photo-like mix of gradients and noise). Goal: at most 30 ms with the
/// engine's codec; the managed decoder is measured beside it as the alternative.
/// </summary>
[MemoryDiagnoser]
public class ImageDecodeBenchmarks
{
    private byte[] _png = [];
    private Texture2D _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int n = 1024;
        _texture = new Texture2D(n, n);
        var rnd = new Random(1);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                byte r = rnd.Next(8) == 0 ? (byte)rnd.Next(256) : (byte)(x / 4);
                _texture.SetPixel(x, y, new Color32(r, (byte)(y / 4), (byte)((x ^ y) & 255), 255));
            }
        _png = _texture.EncodeToPNG();
    }

    [Benchmark(Baseline = true)]
    public int EngineCodecDecode() => Texture2D.Decode(_png).Width;

    [Benchmark]
    public int ManagedDecoderDecode() => ImageResult.FromMemory(_png, ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int EngineCodecEncode() => _texture.EncodeToPNG().Length;
}
