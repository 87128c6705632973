using System.Runtime.CompilerServices;
using Morva.Engine.Media;

namespace Morva.Platforms;

/// <summary>
/// Native ids of textures, as plug-ins receive them for rendered images: a texture keeps its id for its life,
/// and an id of a texture that is gone finds nothing.
/// </summary>
public static class NativeTextures
{
    private static readonly object Gate = new();
    private static readonly ConditionalWeakTable<Texture2D, object> Ids = new();
    private static readonly Dictionary<int, WeakReference<Texture2D>> ById = new();
    private static int s_next;

    /// <summary>The texture's id (made on first use; ids start at 1).</summary>
    public static int GetNativeTextureId(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        lock (Gate)
        {
            if (Ids.TryGetValue(texture, out var boxed)) return (int)boxed;
            int id = ++s_next;
            Ids.Add(texture, id);
            ById[id] = new WeakReference<Texture2D>(texture);
            if (ById.Count > 64) Sweep();
            return id;
        }
    }

    /// <summary>The texture with the id, or null.</summary>
    public static Texture2D? Find(int id)
    {
        lock (Gate) return ById.TryGetValue(id, out var w) && w.TryGetTarget(out var t) ? t : null;
    }

    private static void Sweep()
    {
        foreach (var id in ById.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList()) ById.Remove(id);
    }
}
