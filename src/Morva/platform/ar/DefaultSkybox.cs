using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;

namespace Morva.Platforms;

/// <summary>The default sky of the AR session: a daylight gradient painted in code, kept in the resources at its path.</summary>
public static class DefaultSkybox
{
    public const string ResourcePath = "Skyboxes/DefaultMorvaSkybox";
    public const string MaterialName = "DefaultMorvaSkybox";

    /// <summary>The sky material of the running engine, made and registered on first use; null with no engine.</summary>
    public static Material? Load()
    {
        if (EngineContext.Current is null) return null;
        var existing = Resources.Load<Material>(ResourcePath);
        if (existing is not null) return existing;
        var material = new Material("Skybox/Panoramic") { Name = MaterialName, MainTexture = Paint(), Color = new Color(0.62f, 0.76f, 0.92f) };
        Resources.RegisterAsset(ResourcePath, material);
        return material;
    }

    // an equirectangular picture: deep blue overhead to a pale horizon, a warm haze below it
    private static Texture2D Paint()
    {
        const int w = 256, h = 128;
        var t = new Texture2D(w, h) { Name = MaterialName, WrapMode = WrapMode.Repeat };
        var zenith = new Color(0.20f, 0.42f, 0.78f);
        var horizon = new Color(0.78f, 0.87f, 0.96f);
        var ground = new Color(0.55f, 0.52f, 0.48f);
        for (int y = 0; y < h; y++)
        {
            // rows run bottom to top: y 0 looks straight down
            float elevation = (y + 0.5f) / h * 2f - 1f;
            Color c = elevation >= 0 ? Mix(horizon, zenith, MathF.Pow(elevation, 0.6f)) : Mix(horizon, ground, MathF.Min(1f, -elevation * 4f));
            var c32 = (Color32)c;
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c32);
        }
        t.Apply();
        return t;
    }

    private static Color Mix(Color a, Color b, float k) => new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k);
}
