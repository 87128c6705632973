using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Spawns <see cref="Effect"/> at its object's position: each time it is enabled (pooled objects come back by
/// being enabled) or once at start (not pooled); attached, the effect follows the object. A chain of effects
/// that spawn effects stops eight deep, so one that spawns itself cannot fill the scene.
/// </summary>
public class StartEffect : SceneComponent
{
    public const int MaxDepth = 8;

    // spawns in progress on the call stack: a copy's own spawner may run while it is being made
    private static int s_depth;

    public bool ObjectPooled = true;
    public SceneObject? Effect;
    public bool AttachEffect;

    /// <summary>How many spawns made this object (0 for one placed by other means).</summary>
    public int Depth { get; private set; }

    protected override void OnEnable()
    {
        if (ObjectPooled) Spawn();
    }

    protected override void Start()
    {
        if (!ObjectPooled) Spawn();
    }

    private void Spawn()
    {
        if (!Effect.IsAlive())
        {
            KitWarnings.Once(this, nameof(Effect), "is not set: nothing spawns");
            return;
        }
        int depth = Math.Max(s_depth, Depth);
        if (depth >= MaxDepth)
        {
            KitWarnings.Once(this, nameof(Effect), "spawns effects " + MaxDepth + " deep: the chain stops here");
            return;
        }
        int previous = s_depth;
        s_depth = depth + 1;
        // made under an inactive holder, so that the copy wakes up where it belongs
        var holder = new SceneObject("effect holder");
        holder.SetActive(false);
        try
        {
            var copy = EngineObject.Instantiate(Effect, holder.Transform);
            copy.Transform.Position = Transform.Position;
            copy.Transform.Rotation = Effect.Transform.Rotation;
            foreach (var spawner in copy.GetComponentsInChildren<StartEffect>(true)) spawner.Depth = depth + 1;
            copy.Transform.SetParent(AttachEffect ? Transform : null, true);
        }
        finally
        {
            s_depth = previous;
            EngineObject.Destroy(holder);
        }
    }
}
