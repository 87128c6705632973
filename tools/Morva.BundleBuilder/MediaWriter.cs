using Morva.Engine;
using Morva.Engine.Media;
using Newtonsoft.Json.Linq;

namespace Morva.BundleBuilder;

/// <summary>
/// Makes the sample bundles' sounds and pictures in code, so none comes from elsewhere: a sound is a tone
/// (frequency, seconds, optional falling pitch and fading), a picture a disc or a ring in a colour on a
/// transparent square.
/// </summary>
public static class MediaWriter
{
    private const int Rate = 22050;

    /// <summary>
    /// A 16-bit mono WAV from {"tone": Hz, "seconds": s, "sweep": Hz at the end, "volume": 0..1, "noise": 0..1}
    /// (the share of hiss mixed into the tone; the same every build).
    /// </summary>
    public static byte[] Sound(string name, JObject d)
    {
        float tone = (float?)d["tone"] ?? 440f;
        float seconds = (float?)d["seconds"] ?? 0.3f;
        float sweep = (float?)d["sweep"] ?? tone;
        float volume = (float?)d["volume"] ?? 0.6f;
        float noise = Math.Clamp((float?)d["noise"] ?? 0f, 0f, 1f);
        if (seconds <= 0 || seconds > 60) throw new InvalidDataException("sound '" + name + "' must last 0 to 60 seconds");
        int samples = (int)(seconds * Rate);
        var data = new float[samples];
        var hiss = new Random(samples);
        double phase = 0;
        for (int i = 0; i < samples; i++)
        {
            float t = (float)i / samples;
            phase += 2 * Math.PI * (tone + (sweep - tone) * t) / Rate;
            float envelope = MathF.Min(1f, i / (0.005f * Rate)) * (1f - t) * (1f - t);
            float wave = (float)Math.Sin(phase) * (1f - noise) + (hiss.NextSingle() * 2f - 1f) * noise;
            data[i] = wave * envelope * volume;
        }
        var clip = AudioClip.Create(name, samples, 1, Rate);
        clip.SetData(data, 0);
        using var buffer = new MemoryStream();
        WavFile.Write(clip, buffer);
        return buffer.ToArray();
    }

    /// <summary>A PNG from {"size": px, "shape": "disc" | "ring", "color": "#RRGGBB"}.</summary>
    public static byte[] Picture(string name, JObject d)
    {
        int size = (int?)d["size"] ?? 64;
        if (size is < 1 or > 4096) throw new InvalidDataException("picture '" + name + "' must be 1 to 4096 pixels a side");
        string shape = (string?)d["shape"] ?? "disc";
        if (!Color.TryParseHex((string?)d["color"] ?? "#FFFFFF", out var color)) throw new InvalidDataException("picture '" + name + "' has a colour that is not #RRGGBB");
        var texture = new Texture2D(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dist = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float alpha = shape == "ring"
                    ? Math.Clamp(1f - MathF.Abs(dist - 0.75f) * 8f, 0f, 1f)
                    : Math.Clamp((1f - dist) * 4f, 0f, 1f);
                texture.SetPixel(x, y, new Color(color.R, color.G, color.B, alpha));
            }
        return texture.EncodeToPNG();
    }
}
