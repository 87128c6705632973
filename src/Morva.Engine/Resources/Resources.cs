/*
 * Forwards static calls to the current engine's tree, looked up afresh on each call, so
 * registrations stay with the engine that was current when they were made.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Resources;

/// <summary>The running engine's resource tree (see <see cref="ResourceTree"/>).</summary>
public static class Resources
{
    /// <summary>
    /// Throws instead of yielding null, so a null from Load comes from the tree's own lookup, not
    /// from a missing engine.
    /// </summary>
    private static ResourceTree Tree => EngineContext.Current?.Resources ?? throw new InvalidOperationException("no engine is running");

    public static T? Load<T>(string path) where T : class => Tree.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => Tree.LoadAll<T>(folder);
    public static void Register(string path, Func<SceneObject> builder) => Tree.Register(path, builder);
    public static void RegisterAsset<T>(string path, T asset) where T : class => Tree.RegisterAsset(path, asset);
}
