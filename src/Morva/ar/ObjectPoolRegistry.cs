using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>The object pools of one engine by the name of their objects, exactly as written: records find their pool here.</summary>
public sealed class ObjectPoolRegistry : EngineModule
{
    private readonly Dictionary<string, ObjectPool> _pools = new(StringComparer.Ordinal);

    internal void Add(ObjectPool pool)
    {
        string name = pool.SceneObject.Name;
        // the first living pool of a name keeps it
        if (_pools.TryGetValue(name, out var existing) && existing.IsAlive() && existing != pool) return;
        _pools[name] = pool;
    }

    internal void Remove(ObjectPool pool)
    {
        foreach (var (name, p) in _pools)
            if (p == pool)
            {
                _pools.Remove(name);
                return;
            }
    }

    /// <summary>The living pool whose object is named exactly <paramref name="name"/>, or null.</summary>
    public ObjectPool? Find(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_pools.TryGetValue(name, out var pool)) return null;
        if (pool.IsAlive() && pool.SceneObject.Name == name) return pool;
        _pools.Remove(name);
        return null;
    }

    protected override void Shutdown() => _pools.Clear();
}
