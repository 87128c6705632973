using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>A loaded content bundle: its asset names and its object templates, built on first use.</summary>
public sealed class ContentBundle
{
    private readonly ContentBundleData _data;
    private readonly Dictionary<int, SceneObject?> _templates = new();

    internal ContentBundle(ContentBundleData data)
    {
        _data = data;
        AssetNames = data.Assets.Select(a => a.Path).ToArray();
    }

    public string Name => _data.Name;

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
        var assets = _data.Assets;
        for (int i = 0; i < assets.Count; i++)
            if (string.Equals(assets[i].Path, name, StringComparison.OrdinalIgnoreCase)) return i;
        for (int i = 0; i < assets.Count; i++)
            if (string.Equals(ContentBundleFormat.AssetKey(assets[i].Path), name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private SceneObject? Template(int index)
    {
        if (_templates.TryGetValue(index, out var built)) return built;
        var asset = _data.Assets[index];
        SceneObject? template = null;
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
