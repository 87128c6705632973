using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Ar.Records;

/// <summary>The model pools of one engine by the name of their objects, exactly as written: records find their pool here.</summary>
public sealed class ModelPools : EngineModule
{
    private readonly Dictionary<string, IModelPool> _pools = new(StringComparer.Ordinal);

    /// <summary>The living pool of the running engine named exactly <paramref name="name"/>, or null.</summary>
    public static IModelPool? Find(string? name) => EngineContext.Current?.FindModule<ModelPools>()?.Lookup(name);

    /// <summary>Lists a pool under its object's name; the first living pool of a name keeps it.</summary>
    public void Add(IModelPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        string name = pool.SceneObject.Name;
        if (_pools.TryGetValue(name, out var existing) && existing.IsAlive() && !ReferenceEquals(existing, pool)) return;
        _pools[name] = pool;
    }

    public void Remove(IModelPool pool)
    {
        foreach (var (name, p) in _pools)
            if (ReferenceEquals(p, pool))
            {
                _pools.Remove(name);
                return;
            }
    }

    /// <summary>The living pool named exactly <paramref name="name"/>, or null.</summary>
    public IModelPool? Lookup(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_pools.TryGetValue(name, out var pool)) return null;
        if (pool.IsAlive() && pool.SceneObject.Name == name) return pool;
        _pools.Remove(name);
        return null;
    }

    protected override void Shutdown() => _pools.Clear();
}
