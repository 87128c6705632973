using Morva.Engine;

namespace Morva.Foundation;

/// <summary>The resolver's registry: every registered value, by name and by exact type, in registration order.</summary>
public sealed class SceneLookup
{
    public SceneLookup(Platform platform)
    {
        Platform = platform;
    }

    public Platform Platform { get; }
    public List<object?> ObjectsInScene { get; } = new();
    public Dictionary<string, List<object>> StaticsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<Type, List<object>> StaticsByType { get; } = new();

    /// <summary>Appends the value under its name and exact type; nothing is replaced or deduplicated.</summary>
    public void RegisterSceneStatic(SceneStatic subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var value = subject.Value;
        ObjectsInScene.Add(value);
        if (value is null)
        {
            Debug.LogError("null scene static registered " + subject.Name);
            return;
        }
        var type = value.GetType();
        if (!StaticsByType.TryGetValue(type, out var byType)) StaticsByType[type] = byType = new List<object>(1);
        byType.Add(value);
        if (!StaticsByName.TryGetValue(subject.Name, out var byName)) StaticsByName[subject.Name] = byName = new List<object>(1);
        byName.Add(value);
    }

    /// <summary>The first value of exactly this type, else the earliest registered instance of it; null when none.</summary>
    public object? Find(Type target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (StaticsByType.TryGetValue(target, out var exact) && exact.Count > 0) return exact[0];
        var all = ObjectsInScene;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { } v && target.IsInstanceOfType(v)) return v;
        return null;
    }

    /// <summary>The earliest value registered under this exact name that is an instance of the type; no fallback to the type alone.</summary>
    public object? Find(Type target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (name is null || !StaticsByName.TryGetValue(name, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (target.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    public T? Find<T>() where T : class => Find(typeof(T)) as T;
    public T? Find<T>(string name) where T : class => Find(typeof(T), name) as T;
}
