/*
 * Turns a bundle's listed assets into live engine objects, each made when first asked for and then
 * cached under its index in AssetNames. LoadAsset is the way in for callers: it finds the index,
 * goes to Media or Template by the type asked for, and turns bad content into a log line and null.
 * ResolveAsset serves references met while a template is being built and throws
 * InvalidDataException instead, so the failure ends in the Template call that is building. A
 * bundle holds either _data or _builders, and several branches rest on which one is null. Nothing
 * here locks the caches.
 */
using System.Buffers.Binary;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// A loaded content bundle: its asset names, its object templates (built on first use) and its sounds and
/// pictures (decoded on first use). Templates may use assets of the bundle and of its dependencies, nothing else.
/// </summary>
public sealed class ContentBundle
{
    private readonly ContentBundleData? _data;
    private readonly Func<SceneObject>[]? _builders;
    /// <summary>
    /// A function rather than a list: it is called at each lookup, so the answer follows what
    /// ContentBundleModule has loaded at that moment.
    /// </summary>
    private readonly Func<IReadOnlyList<ContentBundle>> _dependencies;
    /// <summary>
    /// A null value marks a failed build or an asset that is no template; it does not count as
    /// built, so the next request tries again.
    /// </summary>
    private readonly Dictionary<int, SceneObject?> _templates = new();
    /// <summary>
    /// The last build failure by index, which Serve quotes in the error of the template that made
    /// the reference.
    /// </summary>
    private readonly Dictionary<int, string> _templateErrors = new();
    private readonly Dictionary<int, object> _media = new();
    private readonly Dictionary<int, Sprite> _sprites = new();
    /// <summary>
    /// Templates whose build is under way; Serve uses it to stop circular references.
    /// </summary>
    private readonly HashSet<int> _building = new();

    internal ContentBundle(ContentBundleData data, Func<IReadOnlyList<ContentBundle>>? dependencies = null)
    {
        _data = data;
        Name = data.Name;
        _dependencies = dependencies ?? (() => Array.Empty<ContentBundle>());
        // Keeps the order of data.Assets, because one index is used for both lists.
        AssetNames = data.Assets.Select(a => a.Path).ToArray();
    }

    /// <summary>A bundle of the app's own, whose templates are built in code.</summary>
    internal ContentBundle(string name, IReadOnlyList<KeyValuePair<string, Func<SceneObject>>> assets)
    {
        Name = name;
        AssetNames = assets.Select(a => a.Key).ToArray();
        _builders = assets.Select(a => a.Value).ToArray();
        _dependencies = () => Array.Empty<ContentBundle>();
    }

    public string Name { get; }

    /// <summary>Whether the bundle is one of the app's own (built in code, never downloaded).</summary>
    public bool IsBuiltIn => _builders is not null;

    /// <summary>The listed names of every asset, in the bundle's order.</summary>
    public string[] AssetNames { get; }

    /// <summary>
    /// The asset of that name (its listed path, or that path without folders and extension) as the type
    /// asked for: the object template or a component of it, or a sound, picture or sprite; null when there is
    /// no such asset, it is of another kind, or it cannot be built or decoded (logged).
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        int index = IndexOf(name);
        if (index < 0) return null;
        if (type == typeof(AudioClip) || type == typeof(Texture2D) || type == typeof(Sprite))
        {
            // A built-in bundle has no media, so this is a plain miss; going on to Media would
            // throw and log an error.
            if (_data is null) return null;
            try
            {
                return Media(index, type, Name + "/" + AssetNames[index]);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError("bundle '" + Name + "', asset '" + AssetNames[index] + "': " + e.Message);
                return null;
            }
        }
        var template = Template(index);
        if (template is null) return null;
        // A sound or picture asked for as an object has no template, so it has already left above
        // as null, without a log line.
        if (type == typeof(SceneObject) || type == typeof(object)) return template;
        return typeof(Component).IsAssignableFrom(type) ? template.GetComponent(type) : null;
    }

    /// <summary>
    /// What a template's {"$asset": name} stands for: an asset of this bundle, else of a dependency, as the member
    /// needs it. Throws, naming <paramref name="at"/>, when there is none or it cannot serve.
    /// </summary>
    internal object ResolveAsset(string name, Type type, string at)
    {
        var (bundle, index) = Locate(name);
        if (bundle is null) throw new InvalidDataException(at + ": no asset '" + name + "' in the bundle or its dependencies");
        return bundle.Serve(index, type, at);
    }

    /// <summary>
    /// The bundle's own asset wins over one of the same name in a dependency; among dependencies
    /// the first in the given order wins.
    /// </summary>
    private (ContentBundle? Bundle, int Index) Locate(string name)
    {
        int own = IndexOf(name);
        if (own >= 0) return (this, own);
        foreach (var dependency in _dependencies())
        {
            if (dependency == this) continue;
            int index = dependency.IndexOf(name);
            if (index >= 0) return (dependency, index);
        }
        return (null, -1);
    }

    private object Serve(int index, Type type, string at)
    {
        if (type == typeof(AudioClip) || type == typeof(Texture2D) || type == typeof(Sprite)) return Media(index, type, at);
        if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
            throw new InvalidDataException(at + ": an asset can only stand for a template, a component of one, a sound, a picture or a sprite");
        string path = AssetNames[index];
        // Checked before Template, which returns null for such an asset without recording an
        // error, so the message could not say why.
        if (_data is not null && _data.Assets[index].Template is null) throw new InvalidDataException(at + ": asset '" + path + "' is not a template");
        // If A refers to B and B back to A, building A marks A, building B marks B, and the
        // reference to A is caught here. B then fails, and A fails with B's error; without the
        // check the two would recurse without end.
        if (_building.Contains(index)) throw new InvalidDataException(at + ": template '" + path + "' refers back to itself");
        var template = Template(index)
            ?? throw new InvalidDataException(at + ": template '" + path + "' cannot be built (" + _templateErrors.GetValueOrDefault(index, "") + ")");
        if (type == typeof(SceneObject)) return template;
        return template.GetComponent(type) ?? throw new InvalidDataException(at + ": template '" + path + "' has no " + type.Name);
    }

    /// <summary>
    /// Full paths are tried before short names, both ignoring case, and the first listed match
    /// wins. With "Props/Tree.v2.json" and "tree" listed, "tree" gives index 1 by its full path,
    /// though the short name of index 0 is also "Tree". Gives -1 when nothing matches.
    /// </summary>
    private int IndexOf(string name)
    {
        var assets = AssetNames;
        for (int i = 0; i < assets.Length; i++)
            if (string.Equals(assets[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        for (int i = 0; i < assets.Length; i++)
            if (string.Equals(ContentBundleFormat.AssetKey(assets[i]), name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private SceneObject? Template(int index)
    {
        // A template destroyed since it was built is not alive and gets built anew.
        if (_templates.TryGetValue(index, out var built) && built.IsAlive()) return built;
        SceneObject? template = null;
        if (_builders is not null)
        {
            try
            {
                using var scope = TemplateScope.Begin();
                // App code may throw anything, so every exception is caught here, while the data
                // branch below catches only InvalidDataException.
                template = _builders[index]();
            }
            catch (Exception e)
            {
                Debug.LogError("built-in bundle '" + Name + "', asset '" + AssetNames[index] + "': " + e.Message);
            }
            _templates[index] = template;
            return template;
        }
        var asset = _data!.Assets[index];
        if (asset.Template is not null)
        {
            _building.Add(index);
            try
            {
                template = ContentTemplateBuilder.Build(_data, asset.Template, this);
            }
            catch (InvalidDataException e)
            {
                _templateErrors[index] = e.Message;
                Debug.LogError("bundle '" + Name + "', asset '" + asset.Path + "': " + e.Message);
            }
            finally
            {
                // Must also run after a failure, or a later reference to this template would be
                // reported as circular.
                _building.Remove(index);
            }
        }
        _templates[index] = template;
        return template;
    }

    private object Media(int index, Type type, string at)
    {
        if (_data is null) throw new InvalidDataException(at + ": a built-in bundle has no sounds or pictures");
        var path = _data.Assets[index].Path;
        if (type == typeof(Sprite))
        {
            if (_sprites.TryGetValue(index, out var sprite)) return sprite;
            // Goes through the picture path, so the sprite and a direct request for the texture
            // share one decoded picture, and a non-picture is refused there.
            var texture = (Texture2D)Media(index, typeof(Texture2D), at);
            sprite = Sprite.Create(texture);
            sprite.Name = ContentBundleFormat.AssetKey(path);
            _sprites[index] = sprite;
            return sprite;
        }
        bool sound = type == typeof(AudioClip);
        // Must come before the cache lookup: _media is keyed by index alone, so a cached picture
        // could otherwise be returned for a sound request.
        if (sound ? !ContentBundleFormat.IsSoundPath(path) : !ContentBundleFormat.IsPicturePath(path))
            throw new InvalidDataException(at + ": asset '" + path + "' is not a " + (sound ? "sound (WAV)" : "picture (PNG)"));
        if (_media.TryGetValue(index, out var decoded)) return decoded;
        if (!_data.Media.TryGetValue(path, out var bytes)) throw new InvalidDataException(at + ": '" + path + "' is not in the bundle");
        decoded = sound ? DecodeSound(bytes, path, at) : DecodePicture(bytes, path, at);
        // Stored only after decoding succeeds, so a failed asset is decoded again on the next
        // request.
        _media[index] = decoded;
        return decoded;
    }

    private static AudioClip DecodeSound(byte[] bytes, string path, string at)
    {
        AudioClip clip;
        try
        {
            clip = WavFile.Read(new MemoryStream(bytes, writable: false), ContentBundleFormat.AssetKey(path));
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            // Rewrapped because LoadAsset and Template catch only InvalidDataException.
            throw new InvalidDataException(at + ": '" + path + "' is not a WAV sound (" + e.Message + ")", e);
        }
        // The length is known only after decoding; a clip of exactly MaxClipSeconds passes.
        if (clip.Length > ContentBundleFormat.MaxClipSeconds)
            throw new InvalidDataException(at + ": '" + path + "' lasts " + clip.Length.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s, more than " + ContentBundleFormat.MaxClipSeconds + " s");
        return clip;
    }

    private static Texture2D DecodePicture(byte[] bytes, string path, string at)
    {
        // read the size from the header first: a small file may claim a huge picture
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The 24 bytes cover the signature (0 to 7), the first chunk's length (8 to 11), its type
        // (12 to 15), the width (16 to 19) and the height (20 to 23).
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException(at + ": '" + path + "' is not a PNG picture");
        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        // Unsigned values keep a huge claimed size from turning negative and passing the limit; a
        // side of 4096 passes, 4097 does not.
        if (width == 0 || height == 0 || width > ContentBundleFormat.MaxPictureSide || height > ContentBundleFormat.MaxPictureSide)
            throw new InvalidDataException(at + ": '" + path + "' is " + width + " x " + height + " pixels, more than " + ContentBundleFormat.MaxPictureSide + " a side");
        try
        {
            var texture = Texture2D.Decode(bytes);
            texture.Name = ContentBundleFormat.AssetKey(path);
            return texture;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException(at + ": '" + path + "' is not a PNG picture (" + e.Message + ")", e);
        }
    }
}
