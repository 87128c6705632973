/*
 * Keeps the properties of a surface in separate dictionaries per value type, keyed by
 * case-sensitive names, plus a keyword set, a blend mode and an optional render queue. The main
 * colour, texture, offset and scale are shortcuts into those dictionaries under fixed names.
 * Setters raise Version, and keyword changes raise KeywordVersion too, so a backend can compare
 * numbers to learn whether its derived state is stale. Any new mutating member has to raise them
 * as well.
 */
using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name, a main colour and texture, named float, colour, vector and texture
/// properties, keywords, a render queue and a blend mode. The desktop backend reads "_Color", "_MainTex",
/// "_EmissionColor" and the blend mode; other properties are kept for the effects that set them.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Offset and scale share one entry; a name without an entry reads as offset zero and scale
    /// one.
    /// </summary>
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that no queue was set and RenderQueue derives it from the blend mode.
    /// </summary>
    private int? _renderQueue;
    private BlendMode _blendMode;

    public Material(string shader = "Standard")
    {
        Shader = shader;
        Name = shader;
        // Without this entry Color would read as the default value instead of white. Writing to
        // the dictionary directly leaves Version at 0.
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy of another material, with all its properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        // Does not cover the shader and the name, which is why they are assigned separately above.
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>Bumped by every change, so that backends can cache derived state.</summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture2D? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    public BlendMode BlendMode
    {
        get => _blendMode;
        set { _blendMode = value; Version++; }
    }

    /// <summary>Draw order: lower first; 3000 and above counts as transparent.</summary>
    public int RenderQueue
    {
        // A set queue wins over the blend mode: 2500 stays 2500 even when blending. Unset, an
        // opaque material gives 2000 and other modes give 3000.
        get => _renderQueue ?? (_blendMode == BlendMode.Opaque ? OpaqueQueue : TransparentQueue);
        set { _renderQueue = value; Version++; }
    }

    /// <summary>
    /// Either condition is enough: an opaque material with queue 3000 counts, and so does a blended
    /// one whose queue was set to 2000.
    /// </summary>
    public bool IsTransparent => _blendMode != BlendMode.Opaque || RenderQueue >= TransparentQueue;

    /// <summary>
    /// A texture that was set to null still counts as present, because its key exists. Keywords and
    /// texture offsets or scales are not looked at.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    /// <summary>
    /// Integers are stored as floats, so the cast drops any fraction (2.9 reads as 2), and whole
    /// numbers beyond 16,777,216 may come back rounded.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// Colours and vectors stand in for each other: a name missing here is looked up among the
    /// vectors, with X, Y, Z, W read as R, G, B, A. If a name was set both ways, each getter
    /// prefers its own kind.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : _vectors.TryGetValue(name, out var w) ? new Color(w.X, w.Y, w.Z, w.W) : default;
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : default;
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }

    /// <summary>
    /// Null covers both a name that was never set and one set to null; HasProperty tells them
    /// apart.
    /// </summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; Version++; }

    /// <summary>Shows what a render texture holds (its colour buffer).</summary>
    public void SetTexture(string name, RenderTexture? value) => SetTexture(name, value?.Texture);

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        // The entry is replaced as a whole, so the current scale is read back first to keep it.
        _textureTransforms[name] = (offset, GetTextureScale(name));
        Version++;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        _textureTransforms[name] = (GetTextureOffset(name), scale);
        Version++;
    }

    /// <summary>
    /// Add returns false for a keyword that is already on, so enabling it again raises neither
    /// counter and causes no needless variant change.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) { Version++; KeywordVersion++; } }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) { Version++; KeywordVersion++; } }

    /// <summary>Bumped only when the keywords change (shader variants are chosen by them).</summary>
    public int KeywordVersion { get; private set; }

    // for backends: walking the properties without boxing an enumerator
    internal Dictionary<string, float> Floats => _floats;
    /// <summary>
    /// These hand out the live collections, not copies; a write through them would bypass Version.
    /// </summary>
    internal Dictionary<string, Color> Colors => _colors;
    internal Dictionary<string, Vector4> Vectors => _vectors;
    internal Dictionary<string, Texture2D?> Textures => _textures;
    internal HashSet<string> Keywords => _keywords;
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void CopyPropertiesFrom(Material source)
    {
        // Emptying first makes this a replacement, not a merge: properties that the source lacks
        // disappear.
        Clear();
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        // Copies the reference, so both materials show the same texture object.
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        // Takes the nullable field and not the RenderQueue property, so a derived queue stays
        // derived and still follows later blend mode changes.
        _renderQueue = source._renderQueue;
        _blendMode = source._blendMode;
        // The counters move on from this material's own values instead of taking the source's, so
        // a number cached earlier for this material no longer matches.
        Version++;
        KeywordVersion++;
    }

    private void Clear()
    {
        _floats.Clear(); _colors.Clear(); _vectors.Clear(); _textures.Clear(); _textureTransforms.Clear(); _keywords.Clear();
    }

    public override string ToString() => Name;
}
