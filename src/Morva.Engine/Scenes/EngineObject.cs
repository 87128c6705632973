namespace Morva.Engine.Scenes;

/// <summary>Base of scene objects and components: an identity and a destroyed state.</summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal bool _destroyed;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    public abstract string Name { get; set; }

    /// <summary>True once destroyed; such an object reads as gone (see <see cref="Liveness.IsAlive"/>).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>Clones a scene object (or the object of a component) into the current scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        SceneCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive()) return;
        var scene = obj switch { SceneObject o => o.Scene, Component c => c.SceneObject.Scene, _ => null };
        if (scene is null) { DestroyImmediate(obj); return; }
        scene.Destroy(obj!, delaySeconds);
    }

    /// <summary>Destroys at once, running disable and destroy hooks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        switch (obj)
        {
            case SceneObject o: o.DestroyNow(); break;
            case Component c: c.SceneObject.DestroyComponentNow(c); break;
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
