/*
 * Creates components by reflection and answers two questions about a component type: which update
 * hooks it overrides, and which other components it requires. Both answers are worked out once per
 * type and cached, as Scene.RefreshLive asks on every enable and disable.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Morva.Engine.Scenes;

/// <summary>Makes component instances by type and knows which lifecycle hooks a type overrides.</summary>
internal static class ComponentFactory
{
    internal sealed record TypeInfo(bool HasUpdate, bool HasFixedUpdate, bool HasLateUpdate);

    private static readonly ConcurrentDictionary<Type, TypeInfo> Infos = new();

    /// <summary>
    /// Accepts a non-public parameterless constructor as well.
    /// </summary>
    public static Component Create(Type type) =>
        (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));

    /// <summary>
    /// Holds direct requirements only, without duplicates, non-component types or the type itself.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Type[]> Requirements = new();

    /// <summary>The component types a type requires on its object (see <see cref="RequireComponentAttribute"/>).</summary>
    public static Type[] Required(Type type) => Requirements.GetOrAdd(type, static t =>
        t.GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>()
            .Select(a => a.Required).Where(r => typeof(Component).IsAssignableFrom(r) && r != t).Distinct().ToArray());

    public static TypeInfo Info(Type type) => Infos.GetOrAdd(type, static t => new TypeInfo(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate)),
        Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own virtual: a method that hides Update with
        // "new" is its own base definition and does not count.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
