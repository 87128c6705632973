// Stand-ins for the screen framework until it lands on main; removed when it is merged.
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework;

public class FlowSession
{
}

public abstract class SessionedFlowController<TSession> : SceneComponent where TSession : FlowSession
{
    /// <summary>
    /// Null outside a session: StartSession sets it and EndSession clears it, so code reading it
    /// must allow for null.
    /// </summary>
    protected TSession? _activeSession;

    /// <summary>
    /// An override has to call base.Awake, or Resolve.Auto never runs for that controller.
    /// </summary>
    protected override void Awake() => Resolve.Auto(this);

    public virtual void StartSession(TSession s) => _activeSession = s;

    public virtual void EndSession() => _activeSession = null;
}

public interface IPooledObject
{
    Guid PoolingId { get; set; }
    SceneObject SceneObjectRef { get; }
    void OnFreshFromPool();
    void ReturnToPool();
}

public class PooledBehaviour : SceneComponent, IPooledObject
{
    public Guid PoolingId { get; set; }
    public SceneObject SceneObjectRef => SceneObject;
    public Action<IPooledObject>? Returned;
    public virtual void OnFreshFromPool() => SceneObject.SetActive(true);
    public virtual void ReturnToPool() => Returned?.Invoke(this);
}

public class PoolManager : SceneComponent
{
    private readonly Dictionary<string, Stack<IPooledObject>> _idle = new();

    public T? Get<T>(T? template) where T : Component
    {
        if (!template.IsAlive())
        {
            Debug.LogError(nameof(PoolManager) + " Get called without a template");
            return null;
        }
        // The key uses the compile-time T, not the template's runtime type: Get<Component> on an
        // object named "row" looks up "Component_row", even if the template is a more derived
        // component.
        var name = typeof(T).Name + "_" + template!.SceneObject.Name;
        if (!_idle.TryGetValue(name, out var stack)) _idle[name] = stack = new Stack<IPooledObject>();
        IPooledObject pooled;
        if (stack.Count > 0) pooled = stack.Pop();
        else
        {
            var copy = EngineObject.Instantiate(template.SceneObject);
            // A handle already on the copy is used as it is; only a copy without one gets a
            // PooledBehaviour, so the GetComponent below can still find T beside it.
            pooled = copy.GetComponent<IPooledObject>() ?? copy.AddComponent<PooledBehaviour>();
            pooled.PoolingId = Guid.NewGuid();
            // The callback captures this template's stack, so a returned object goes back under
            // the key it was made for without storing that key.
            if (pooled is PooledBehaviour pb)
                pb.Returned = p =>
                {
                    // Returning twice must not push twice, or two later Get calls would pop the
                    // same object for two holders.
                    if (!stack.Contains(p)) stack.Push(p);
                    p.SceneObjectRef.Transform.SetParent(Transform, false);
                    p.SceneObjectRef.SetActive(false);
                };
        }
        // Runs for new and reused objects alike; a PooledBehaviour needs it because its return
        // switched the object off.
        pooled.OnFreshFromPool();
        return pooled.SceneObjectRef.GetComponent<T>();
    }

    public T? Get<T>(T? template, Transform parent, bool resetRotation) where T : Component
    {
        var got = Get(template);
        if (got is null) return null;
        var t = got.Transform;
        // The parent is set first because the scale, position and rotation that follow are local
        // to it.
        t.SetParent(parent, false);
        t.LocalScale = System.Numerics.Vector3.One;
        t.ZeroLocalPositionRespectingAnchors();
        if (resetRotation) t.LocalRotation = System.Numerics.Quaternion.Identity;
        return got;
    }
}
