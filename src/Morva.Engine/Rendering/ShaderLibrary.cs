namespace Morva.Engine.Rendering;

/// <summary>
/// The shaders materials can name. Surface shaders: "Standard" (lit), "Unlit/Color" (a flat colour, for masks),
/// "Unlit/Texture", "Unlit/Transparent", "Particles/Additive", "Skybox/Panoramic", "Sprites/Default"; any other name
/// draws as the lit one, and is logged once. Full-screen shaders are GLSL fragment programs registered by name
/// (<see cref="RegisterScreenShader"/>); a camera effect whose material names one is drawn with it on the desktop.
/// </summary>
public static class ShaderLibrary
{
    public const string Lit = "Standard";
    public const string FlatColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string Sprite = "Sprites/Default";

    private static readonly HashSet<string> Surfaces = new(StringComparer.Ordinal)
    {
        Lit, FlatColor, UnlitTexture, UnlitTransparent, Sprite, "Particles/Additive", "Skybox/Panoramic",
    };

    private static readonly HashSet<string> Unlit = new(StringComparer.Ordinal) { FlatColor, UnlitTexture, UnlitTransparent, Sprite };
    private static readonly Dictionary<string, string> Screen = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Registers (or replaces) a full-screen fragment program (GLSL 330 without its version line). It reads the
    /// image as "uniform sampler2D _MainTex;" at "fragTexCoord", writes "finalColor", and gets each of the
    /// material's floats, vectors, colours and textures as the uniform of the property's name, "_ScreenParams"
    /// (width, height, 1 + 1/width, 1 + 1/height), "_Time" (seconds since start) and a "#define" per keyword.
    /// </summary>
    public static void RegisterScreenShader(string name, string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fragment);
        lock (Gate) Screen[name] = fragment;
    }

    public static bool TryGetScreenShader(string name, out string fragment)
    {
        lock (Gate)
        {
            if (Screen.TryGetValue(name, out var f)) { fragment = f; return true; }
        }
        fragment = "";
        return false;
    }

    public static bool IsScreenShader(string name)
    {
        lock (Gate) return Screen.ContainsKey(name);
    }

    /// <summary>True for surface shaders the renderer knows.</summary>
    public static bool IsKnown(string name) => Surfaces.Contains(name);

    /// <summary>True for surface shaders drawn without lighting (texture times colour).</summary>
    public static bool IsUnlit(string name) => Unlit.Contains(name);

    /// <summary>
    /// The surface shader a material is drawn with: its own when known, else the lit one; an unknown name is
    /// logged the first time it is drawn.
    /// </summary>
    public static string Resolve(string name)
    {
        if (Surfaces.Contains(name)) return name;
        bool first;
        lock (Gate) first = Warned.Add(name);
        if (first) Debug.LogWarning("shader '" + name + "' is unknown: drawn as " + Lit);
        return Lit;
    }
}
