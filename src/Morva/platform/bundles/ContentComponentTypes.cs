using System.Collections.Concurrent;
using System.Reflection;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// The component types a downloaded bundle may put on its objects: concrete components of the engine and of
/// the app's content namespaces (authored objects and the content kit), found by full or plain name. A bundle
/// never names an assembly, so it cannot bring code of its own or reach the app's systems.
/// </summary>
public static class ContentComponentTypes
{
    private static readonly string[] AppNamespaces = { "Morva.Ar", "Morva.Kit" };

    // engine components that open files or web addresses of their own: not a bundle's to point anywhere
    private static readonly HashSet<string> Refused = new(StringComparer.Ordinal)
    {
        "Morva.Engine.Media.MoviePlayer", "Morva.Engine.Media.FullScreenMovie",
    };

    private static readonly Lazy<Dictionary<string, Type?>> Types = new(Build);
    private static readonly ConcurrentDictionary<Type, byte> Extra = new();

    /// <summary>The allowed type of that name; null when there is none (or the plain name is ambiguous).</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Types.Value.TryGetValue(name, out var type)) return type;
        foreach (var extra in Extra.Keys)
            if (extra.FullName == name || extra.Name == name) return extra;
        return null;
    }

    /// <summary>True for a plain name that two allowed types share: only their full names name them.</summary>
    public static bool IsAmbiguous(string? name) => name is not null && Types.Value.TryGetValue(name, out var type) && type is null;

    /// <summary>Allows one more component type (content of the app's own kinds defined elsewhere, tests).</summary>
    public static void Allow(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsPlaceable(type)) throw new ArgumentException(type + " is not a concrete component with a parameterless constructor");
        Extra[type] = 0;
    }

    private static Dictionary<string, Type?> Build()
    {
        var map = new Dictionary<string, Type?>(StringComparer.Ordinal);
        var candidates = typeof(Component).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Morva.Engine", StringComparison.Ordinal) == true)
            .Concat(typeof(ContentComponentTypes).Assembly.GetTypes()
                .Where(t => t.Namespace is not null && AppNamespaces.Any(n => t.Namespace == n || t.Namespace.StartsWith(n + ".", StringComparison.Ordinal))));
        foreach (var type in candidates)
        {
            if (!type.IsPublic || !IsPlaceable(type) || Refused.Contains(type.FullName!)) continue;
            map[type.FullName!] = type;
            // a plain name shared by two types names neither
            map[type.Name] = map.TryGetValue(type.Name, out var existing) && existing != type ? null : type;
        }
        return map;
    }

    private static bool IsPlaceable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null
        && type != typeof(Transform);
}
