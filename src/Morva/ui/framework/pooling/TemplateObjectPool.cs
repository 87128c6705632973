/*
 * Keeps the copies of one template and recycles them. Get takes an idle copy if there is one and
 * otherwise instantiates another, then calls OnFreshFromPool on it. When the holder calls
 * ReturnToPool, the copy's own event reaches DeactivateObject, which parks it under the inactive
 * transform. The dictionaries share PoolingId as their key, so an id must stay unchanged while its
 * object belongs to the pool.
 */
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework.Pooling;

/// <summary>The idle and handed-out instances of one template.</summary>
public sealed class TemplateObjectPool : IDisposable
{
    private readonly SceneObject _template;
    private readonly Transform _inactive;
    private readonly Dictionary<Guid, IPooledObject> _activeObjects = new();
    private readonly Dictionary<Guid, IPooledObject> _inactiveObjects = new();
    private readonly Dictionary<Guid, IPooledObject> _objects = new();
    private readonly Action<OnPooledObjectReturn> _onReturn;

    public TemplateObjectPool(SceneObject template, Transform inactive)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _inactive = inactive ?? throw new ArgumentNullException(nameof(inactive));
        _onReturn = DeactivateObject;
    }

    public SceneObject Template => _template;

    /// <summary>Every instance this pool made.</summary>
    public int Count => _objects.Count;

    public int ActiveCount => _activeObjects.Count;

    public int InactiveCount => _inactiveObjects.Count;

    /// <summary>An idle instance when there is one, else a new one; either way it is activated.</summary>
    public IPooledObject Get()
    {
        IPooledObject subject;
        if (_inactiveObjects.Count > 0)
        {
            // any idle one will do; the dictionary's first is cheap to find
            using var e = _inactiveObjects.GetEnumerator();
            // Current is valid only after MoveNext; the enumerator is not advanced again, so
            // removing the entry afterwards does not disturb it.
            e.MoveNext();
            var (id, parked) = e.Current;
            _inactiveObjects.Remove(id);
            _activeObjects[id] = parked;
            subject = parked;
        }
        else
        {
            subject = CreateNewObject();
        }
        subject.OnFreshFromPool();
        return subject;
    }

    private IPooledObject CreateNewObject()
    {
        var instance = EngineObject.Instantiate(_template);
        var pooled = instance.GetComponent<IPooledObject>() ?? instance.AddComponent<PooledBehaviour>();
        // The id has to be set before it serves as the key below, and DeactivateObject later reads
        // the same id from the returned object.
        pooled.PoolingId = Guid.NewGuid();
        pooled.OnPooledObjectReturn.Subscribe(_onReturn);
        _objects[pooled.PoolingId] = pooled;
        return pooled;
    }

    private void DeactivateObject(OnPooledObjectReturn e)
    {
        var subject = e.Subject;
        var id = subject.PoolingId;
        _activeObjects.Remove(id);
        // TryAdd keeps a repeated return harmless to the count: an id already idle stays one
        // entry, so InactiveCount remains 1 after two returns of one copy.
        _inactiveObjects.TryAdd(id, subject);
        var o = subject.SceneObject;
        if (!o.IsAlive()) return;
        o.Transform.SetParent(_inactive, false);
        o.SetActive(false);
    }

    public void Dispose()
    {
        // Destruction comes before the clearing below, since _objects is the list of what to
        // destroy; copies already destroyed elsewhere are skipped.
        foreach (var o in _objects.Values)
            if (o is Component c && c.IsAlive()) EngineObject.Destroy(c.SceneObject);
        _objects.Clear();
        _activeObjects.Clear();
        _inactiveObjects.Clear();
    }
}
