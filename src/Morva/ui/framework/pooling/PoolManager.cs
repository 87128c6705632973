using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework.Pooling;

/// <summary>
/// The object pools of the scene (scene static "pool"): one pool per template, keyed by the template's component
/// type and object name; returned objects are parked inactive under this object.
/// </summary>
public class PoolManager : SceneComponent
{
    private readonly Dictionary<string, TemplateObjectPool> _pools = new(StringComparer.Ordinal);

    // pool names already reported as shared by more than one template
    private readonly HashSet<(string, SceneObject)> _reportedShares = new();

    public int PoolCount => _pools.Count;

    public static string GetPoolNameForTemplate(Component template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.GetType().Name + "_" + template.SceneObject.Name;
    }

    /// <summary>An object made from the template, reused when one is idle; none when there is no template.</summary>
    public T? Get<T>(T? template) where T : Component
    {
        if (!template.IsAlive())
        {
            Debug.LogError(nameof(PoolManager) + ": Get was called without a template");
            return null;
        }
        var pool = PoolFor(GetPoolNameForTemplate(template), template.SceneObject);
        var handedOut = pool.Get();
        return handedOut.SceneObject.GetComponent<T>();
    }

    /// <summary>
    /// <see cref="Get{T}(T)"/>, placed under a parent at its origin with unit scale (and no rotation when asked):
    /// the usual way of putting a pooled widget into a footprint.
    /// </summary>
    public T? Get<T>(T? template, Transform parent, bool resetRotation) where T : Component
    {
        ArgumentNullException.ThrowIfNull(parent);
        var got = Get(template);
        if (got is null) return null;
        var t = got.Transform;
        t.SetParent(parent, false);
        t.LocalScale = Vector3.One;
        t.ZeroLocalPositionRespectingAnchors();
        if (resetRotation) t.LocalRotation = Quaternion.Identity;
        return got;
    }

    /// <summary>An instance of a component kind that has no template: the first call's object becomes the template.</summary>
    public T Create<T>() where T : Component, new()
    {
        var name = StringMore.ToSnakeCase(typeof(T).Name);
        if (_pools.TryGetValue(name, out var existing)) return existing.Get().SceneObject.GetComponent<T>()!;
        var o = new SceneObject(name);
        var made = o.AddComponent<T>();
        _pools[name] = new TemplateObjectPool(o, Transform);
        return made;
    }

    /// <summary>Destroys every pooled object and forgets the pools.</summary>
    public void Reset()
    {
        foreach (var pool in _pools.Values) pool.Dispose();
        _pools.Clear();
        _reportedShares.Clear();
    }

    /// <summary>The pool of this name, for tests and diagnostics; null when none was made.</summary>
    public TemplateObjectPool? FindPool(string poolName) => _pools.GetValueOrDefault(poolName);

    private TemplateObjectPool PoolFor(string name, SceneObject template)
    {
        if (!_pools.TryGetValue(name, out var pool))
        {
            pool = new TemplateObjectPool(template, Transform);
            _pools[name] = pool;
        }
        else if (pool.Template != template && _reportedShares.Add((name, template)))
        {
            // two templates of one kind and name share a pool: the second gets copies of the first
            Debug.LogWarning("pool " + name + " is shared by two templates of the same type and name; "
                + "objects asked for from the second are copies of the first");
        }
        return pool;
    }
}
