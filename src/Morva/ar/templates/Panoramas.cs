using Morva.Engine;
using Morva.Engine.Media;

namespace Morva.Ar;

/// <summary>The pictures of the built-in media, painted in code: equirectangular panoramas and the picture card's placeholder.</summary>
public static class Panoramas
{
    public const int Width = 512, Height = 256;

    /// <summary>An evening sky: violet overhead, orange at the horizon, a low sun, dark water below.</summary>
    public static Texture2D Sunset() => Paint("Sunset", (u, e) =>
    {
        if (e < 0) return Mix(new Color(0.25f, 0.14f, 0.20f), new Color(0.05f, 0.04f, 0.10f), MathF.Min(1, -e * 3));
        var sky = Mix(new Color(1.0f, 0.55f, 0.22f), new Color(0.30f, 0.16f, 0.45f), MathF.Pow(e, 0.5f));
        float sun = Glow(u, e, 0.5f, 0.06f, 0.05f);
        return Mix(sky, new Color(1f, 0.92f, 0.6f), sun);
    });

    /// <summary>A clear night: deep blue with scattered stars and a moon.</summary>
    public static Texture2D NightSky() => Paint("Night Sky", (u, e) =>
    {
        if (e < 0) return new Color(0.04f, 0.05f, 0.08f);
        var sky = Mix(new Color(0.10f, 0.16f, 0.32f), new Color(0.02f, 0.03f, 0.10f), MathF.Pow(e, 0.7f));
        int cell = (int)(u * 180) * 131 + (int)(e * 90) * 71;
        float star = Hash(cell) > 0.985f ? 1f : 0f;
        float moon = Glow(u, e, 0.25f, 0.45f, 0.03f);
        return Mix(Mix(sky, Color.White, star * 0.9f), new Color(0.95f, 0.95f, 0.85f), moon);
    });

    /// <summary>A day at the sea: blue sky with soft bands of cloud over turquoise water.</summary>
    public static Texture2D Seaside() => Paint("Seaside", (u, e) =>
    {
        if (e < 0) return Mix(new Color(0.20f, 0.62f, 0.70f), new Color(0.05f, 0.25f, 0.40f), MathF.Min(1, -e * 2));
        var sky = Mix(new Color(0.75f, 0.88f, 0.98f), new Color(0.18f, 0.45f, 0.85f), MathF.Pow(e, 0.6f));
        float cloud = MathF.Max(0, MathF.Sin(u * MathF.PI * 14 + MathF.Sin(e * 20) * 2) * MathF.Sin(e * MathF.PI * 3)) * (e < 0.6f ? 0.7f : 0f);
        return Mix(sky, Color.White, cloud);
    });

    /// <summary>The picture card's placeholder: a pale frame with hills and a sun.</summary>
    public static Texture2D PicturePlaceholder()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { Name = "picture placeholder" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float fx = (x + 0.5f) / n, fy = (y + 0.5f) / n;
                Color c = new(0.86f, 0.88f, 0.92f);
                if (fy < 0.35f + 0.1f * MathF.Sin(fx * 7f)) c = new Color(0.45f, 0.62f, 0.45f);
                float dx = fx - 0.7f, dy = fy - 0.7f;
                if (dx * dx + dy * dy < 0.012f) c = new Color(0.98f, 0.78f, 0.30f);
                if (x < 4 || y < 4 || x >= n - 4 || y >= n - 4) c = new Color(0.98f, 0.98f, 0.98f);
                t.SetPixel(x, y, (Color32)c);
            }
        t.Apply();
        return t;
    }

    private static Texture2D Paint(string name, Func<float, float, Color> sky)
    {
        var t = new Texture2D(Width, Height) { Name = name, WrapMode = WrapMode.Repeat };
        for (int y = 0; y < Height; y++)
        {
            // rows run bottom to top: elevation -1 straight down, 1 straight up
            float e = (y + 0.5f) / Height * 2f - 1f;
            for (int x = 0; x < Width; x++) t.SetPixel(x, y, (Color32)sky((x + 0.5f) / Width, e));
        }
        t.Apply();
        return t;
    }

    private static float Glow(float u, float e, float cu, float ce, float radius)
    {
        float du = MathF.Min(MathF.Abs(u - cu), 1 - MathF.Abs(u - cu)) * 2f, de = e - ce;
        float d = MathF.Sqrt(du * du + de * de);
        return d < radius ? 1f : MathF.Max(0, 1 - (d - radius) / (radius * 3)) * 0.6f;
    }

    private static float Hash(int n)
    {
        unchecked
        {
            uint h = (uint)n * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static Color Mix(Color a, Color b, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k);
    }
}
