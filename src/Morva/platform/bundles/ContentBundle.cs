using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>A loaded content bundle: its asset names and its object templates, built on first use.</summary>
public sealed class ContentBundle
{
    private readonly ContentBundleData? _data;
    private readonly Func<SceneObject>[]? _builders;
    private readonly Dictionary<int, SceneObject?> _templates = new();

    internal ContentBundle(ContentBundleData data)
    {
        _data = data;
        Name = data.Name;
        AssetNames = data.Assets.Select(a => a.Path).ToArray();
    }

    /// <summary>A bundle of the app's own, whose templates are built in code.</summary>
    internal ContentBundle(string name, IReadOnlyList<KeyValuePair<string, Func<SceneObject>>> assets)
    {
        Name = name;
        AssetNames = assets.Select(a => a.Key).ToArray();
        _builders = assets.Select(a => a.Value).ToArray();
    }

    public string Name { get; }

    /// <summary>Whether the bundle is one of the app's own (built in code, never downloaded).</summary>
    public bool IsBuiltIn => _builders is not null;

    /// <summary>The listed names of every asset, in the bundle's order.</summary>
    public string[] AssetNames { get; }

    /// <summary>
    /// The asset of that name (its listed path, or that path without folders and extension) as the type
    /// asked for: the object template, or a component of it; null when there is no such asset, it is not a
    /// template, or its template cannot be built (logged).
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        int index = IndexOf(name);
        if (index < 0) return null;
        var template = Template(index);
        if (template is null) return null;
        if (type == typeof(SceneObject) || type == typeof(object)) return template;
        return typeof(Component).IsAssignableFrom(type) ? template.GetComponent(type) : null;
    }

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
        if (_templates.TryGetValue(index, out var built) && built.IsAlive()) return built;
        SceneObject? template = null;
        if (_builders is not null)
        {
            try
            {
                using var scope = TemplateScope.Begin();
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
            try
            {
                template = ContentTemplateBuilder.Build(_data, asset.Template);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError("bundle '" + Name + "', asset '" + asset.Path + "': " + e.Message);
            }
        }
        _templates[index] = template;
        return template;
    }
}
