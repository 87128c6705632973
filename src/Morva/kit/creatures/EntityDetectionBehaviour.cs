using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Finds, every physics step, the colliders within <see cref="DetectionRange"/> on <see cref="RelevantEntities"/>,
/// into a buffer of <see cref="Max_Relevant_Entities"/> slots (at most 256); it takes no action on them.
/// </summary>
public class EntityDetectionBehaviour : AIBehaviour
{
    public int Max_Relevant_Entities = 30;
    public float DetectionRange = 10f;
    public float DetectionAngle = 45f;
    public LayerMask RelevantEntities = LayerMask.Nothing;

    private Collider[] _found = [];
    private SceneObject?[] _slots = [];

    /// <summary>What the last step found (the first <see cref="FoundCount"/> entries).</summary>
    public IReadOnlyList<Collider> Found => _found;
    public int FoundCount { get; private set; }

    /// <summary>The slots for relevant entities, each holding the creature itself until used.</summary>
    public IReadOnlyList<SceneObject?> Slots => _slots;

    protected override void Start()
    {
        int count = CreatureChecks.BufferCount(this, nameof(Max_Relevant_Entities), Max_Relevant_Entities);
        _found = new Collider[count];
        _slots = new SceneObject?[count];
        for (int i = 0; i < count; i++) _slots[i] = SceneObject;
    }

    protected override void FixedUpdate()
    {
        FoundCount = _found.Length == 0 ? 0 : Physics.OverlapSphereNonAlloc(Transform.Position, KitWarnings.NotNegative(DetectionRange), _found, RelevantEntities);
    }
}
