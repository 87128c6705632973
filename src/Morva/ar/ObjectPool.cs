using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Ar.Triggers;
using System.Collections;
using Morva.Engine;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>
/// Holds the instances of one content template as children of its own object: an inactive instance is free,
/// an active one is in use. Instances are made one per physics step, when the pool starts or (for a pool that
/// waits for a pull) on its first request.
/// </summary>
public class ObjectPool : SceneComponent, IModelPool
{
    /// <summary>The template.</summary>
    public SceneObject? pooledObject;

    /// <summary>How many instances the filling makes.</summary>
    public int pooledAmount = 5;

    /// <summary>Whether a request with no free instance makes a new one.</summary>
    public bool willGrow = true;

    /// <summary>The instances; created on the first fill.</summary>
    public List<SceneObject>? pooledObjects;

    public bool initializedFromThread;

    private static int s_returning;

    /// <summary>
    /// True while a pool puts instances away (fresh ones, or taken back when the scene is cleared or left): content that reacts to being
    /// deactivated tells this apart from being removed in play.
    /// </summary>
    public static bool IsReturningObjects => s_returning > 0;
    public bool requiresPull;

    /// <summary>The pool of the running engine whose object is named exactly <paramref name="name"/> (a record's model identifier), or null.</summary>
    public static ObjectPool? Find(string? name) => ModelPools.Find(name) as ObjectPool;

    protected override void Awake() => SceneObject.Scene?.Context.GetModule<ModelPools>().Add(this);

    protected override void OnDestroy() => SceneObject.Scene?.Context.FindModule<ModelPools>()?.Remove(this);

    protected override void Start()
    {
        if (initializedFromThread || requiresPull || pooledObjects is not null) return;
        Fill();
    }

    /// <summary>
    /// Marks the pool as initialising, waits frame by frame for the template, then starts the filling unless
    /// <paramref name="requiresPull"/>, in which case the first request fills it.
    /// </summary>
    public IEnumerator initializeFromThread(bool requiresPull)
    {
        initializedFromThread = true;
        this.requiresPull = requiresPull;
        while (!pooledObject.IsAlive()) yield return null;
        initializedFromThread = false;
        if (!requiresPull) Fill();
    }

    /// <summary>
    /// The first free instance, inactive (the caller activates it); a new one when none is free and the pool may
    /// grow; else null. An inactive instance whose content is still bound shows a hidden object and is not free.
    /// </summary>
    public SceneObject? GetPooledObject()
    {
        if (initializedFromThread) Debug.Log("bigs problem here!");
        if (pooledObjects is null)
        {
            requiresPull = false;
            Fill();
        }
        var list = pooledObjects!;
        for (int i = 0; i < list.Count; i++)
        {
            var instance = list[i];
            if (instance.IsAlive() && !instance.ActiveSelf && !HoldsHiddenObject(instance)) return instance;
        }
        if (!willGrow) return null;
        var made = MakeInstance();
        if (made is not null) list.Add(made);
        return made;
    }

    /// <summary>Takes an instance back: moved to the pool, made a child of it when asked, and deactivated.</summary>
    public void returnObject(SceneObject instance, bool reParent)
    {
        if (!instance.IsAlive()) return;
        instance.Transform.Position = Transform.Position;
        if (reParent) instance.Transform.SetParent(Transform, true);
        s_returning++;
        try { instance.SetActive(false); }
        finally { s_returning--; }
        FreeHidden(instance);
    }

    /// <summary>Takes back every instance that is in use, hidden ones included.</summary>
    public void returnAllObjects()
    {
        if (pooledObjects is null) return;
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var instance = pooledObjects[i];
            if (!instance.IsAlive()) continue;
            if (instance.ActiveSelf)
            {
                s_returning++;
                try { instance.SetActive(false); }
                finally { s_returning--; }
                instance.Transform.Position = Transform.Position;
            }
            // hidden objects of the scene being closed come back too
            FreeHidden(instance);
            StripBehaviours(instance);
        }
    }

    /// <summary>
    /// Destroys the triggers and behaviours a scene's records attached to the instance; those the template
    /// itself carries stay, or the next scene would get the object without them.
    /// </summary>
    private static void StripBehaviours(SceneObject instance)
    {
        foreach (var trigger in instance.GetComponents<IArTrigger>())
            if (trigger.AttachedFromRecord) Destroy(trigger);
        foreach (var behaviour in instance.GetComponents<IArBehaviour>())
            if (behaviour.AttachedFromRecord) Destroy(behaviour);
    }

    /// <summary>An instance that showed a hidden object keeps its state when deactivated; taken back, it is reset and free again.</summary>
    private static void FreeHidden(SceneObject instance)
    {
        if (HoldsHiddenObject(instance)) instance.GetComponent<ARComponent>()!.resetObject();
    }

    // bound, or holding a hidden record given to it after it was enabled
    private static bool HoldsHiddenObject(SceneObject instance) =>
        instance.GetComponent<ARComponent>() is { } content && (content.IsBound || content.resource is { visibility: false });

    private void Fill()
    {
        pooledObjects = new List<SceneObject>();
        StartRoutine(FillRoutine());
    }

    private IEnumerator FillRoutine()
    {
        for (int i = 0; i < pooledAmount; i++)
        {
            yield return WaitForFixedStep.Instance;
            var made = MakeInstance();
            if (made is not null) pooledObjects!.Add(made);
        }
    }

    private SceneObject? MakeInstance()
    {
        if (!pooledObject.IsAlive()) return null;
        var instance = EngineObject.Instantiate(pooledObject!, Transform);
        // a fresh instance put away is no removal in play either
        s_returning++;
        try { instance.SetActive(false); }
        finally { s_returning--; }
        return instance;
    }
}
