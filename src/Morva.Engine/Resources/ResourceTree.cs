using System.Collections.Concurrent;
using Morva.Engine.Scenes;

namespace Morva.Engine.Resources;

/// <summary>
/// Resources addressed by "folder/name" and kind: code-built templates, assets registered in code,
/// and files under the assets folder read by the loader registered for their kind.
/// </summary>
public sealed class ResourceTree
{
    private sealed record Loader(Type Kind, string[] Extensions, Func<string, object?> Load);

    /// <summary>Loaders every new tree starts with; engine parts add theirs at start-up.</summary>
    private static readonly ConcurrentDictionary<Type, Loader> DefaultLoaders = new();

    private readonly Dictionary<string, Func<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _prototypes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object> _assets = new();
    private readonly Dictionary<Type, Loader> _loaders;
    private readonly object _gate = new();

    public ResourceTree(string assetsRoot)
    {
        AssetsRoot = assetsRoot;
        _loaders = new Dictionary<Type, Loader>(DefaultLoaders);
    }

    public string AssetsRoot { get; }

    /// <summary>Registers a loader of files of one kind for every tree made from now on (and not yet made).</summary>
    public static void RegisterDefaultLoader<T>(string[] extensions, Func<string, T?> load) where T : class =>
        DefaultLoaders[typeof(T)] = new Loader(typeof(T), extensions, p => load(p));

    public void RegisterAssetLoader<T>(string[] extensions, Func<string, T?> load) where T : class
    {
        lock (_gate) _loaders[typeof(T)] = new Loader(typeof(T), extensions, p => load(p));
    }

    /// <summary>Registers a template built in code; the builder returns a fresh tree carrying the names the code looks up.</summary>
    public void Register(string path, Func<SceneObject> builder)
    {
        lock (_gate)
        {
            _templates[Normalize(path)] = builder;
            _prototypes.Remove(Normalize(path));
        }
    }

    /// <summary>Registers an asset made in code (a generated sprite, a sound) under a path.</summary>
    public void RegisterAsset<T>(string path, T asset) where T : class
    {
        lock (_gate) _assets[(Normalize(path), typeof(T))] = asset;
    }

    /// <summary>The paths of every template built in code, by name order.</summary>
    public string[] TemplatePaths
    {
        get
        {
            lock (_gate) return _templates.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    public bool Contains(string path)
    {
        lock (_gate) return _templates.ContainsKey(Normalize(path)) || _assets.Keys.Any(k => k.Item1 == Normalize(path));
    }

    /// <summary>The resource at this path as this kind, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = Normalize(path);
        if (typeof(T) == typeof(SceneObject) || typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var proto = Prototype(key);
            if (proto is null) return null;
            return proto as T ?? proto.GetComponent<T>();
        }
        lock (_gate)
        {
            if (_assets.TryGetValue((key, typeof(T)), out var a)) return (T)a;
            foreach (var kv in _assets)
                if (kv.Key.Item1 == key && kv.Value is T t) return t;
        }
        return LoadFile<T>(key);
    }

    /// <summary>All resources of this kind directly in a folder, by name order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (_gate)
        {
            if (typeof(T) == typeof(SceneObject) || typeof(Component).IsAssignableFrom(typeof(T)))
                names.UnionWith(_templates.Keys.Where(k => IsDirectChild(k, prefix)));
            else
                names.UnionWith(_assets.Where(kv => kv.Value is T && IsDirectChild(kv.Key.Item1, prefix)).Select(kv => kv.Key.Item1));
        }
        var loader = FindLoader(typeof(T));
        var dir = Path.Combine(AssetsRoot, prefix.TrimEnd('/'));
        if (loader is not null && Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir))
                if (loader.Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                    names.Add(prefix + Path.GetFileNameWithoutExtension(f));
        var result = new List<T>();
        foreach (var n in names)
        {
            var r = Load<T>(n);
            if (r is not null) result.Add(r);
        }
        return result.ToArray();
    }

    private static bool IsDirectChild(string key, string prefix) =>
        key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0;

    /// <summary>The detached prototype of a template, built once; instantiate it to get a live copy.</summary>
    private SceneObject? Prototype(string key)
    {
        Func<SceneObject>? builder;
        lock (_gate)
        {
            if (_prototypes.TryGetValue(key, out var p) && p.IsAlive()) return p;
            if (!_templates.TryGetValue(key, out builder)) return null;
        }
        SceneObject built;
        using (TemplateScope.Begin()) built = builder();
        if (built.Scene is not null)
            throw new InvalidOperationException($"template '{key}' was built into the scene; build it with new SceneObject(...) only");
        lock (_gate) _prototypes[key] = built;
        return built;
    }

    private Loader? FindLoader(Type kind)
    {
        lock (_gate)
        {
            if (_loaders.TryGetValue(kind, out var l)) return l;
            foreach (var kv in _loaders)
                if (kind.IsAssignableFrom(kv.Key)) return kv.Value;
        }
        return null;
    }

    private T? LoadFile<T>(string key) where T : class
    {
        var loader = FindLoader(typeof(T));
        if (loader is null) return null;
        var basePath = Path.Combine(AssetsRoot, key);
        foreach (var ext in loader.Extensions)
        {
            var file = basePath + ext;
            if (!File.Exists(file)) continue;
            object? loaded;
            try { loaded = loader.Load(file); }
            catch (Exception e)
            {
                Debug.LogError($"could not load '{key}' from {file}: {e.Message}");
                return null;
            }
            if (loaded is not T t) return null;
            lock (_gate) _assets[(key, typeof(T))] = t;
            return t;
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
