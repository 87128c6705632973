using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// A creature's arbiter: its behaviours propose move targets and look directions with priorities, push the
/// planned direction sideways or pin it in place; once per physics step the brain turns the winning proposal
/// into a force through its <see cref="RigidMovement"/>. Sensing is one sphere query per frame for all of them.
/// </summary>
[RequireComponent(typeof(RigidMovement))]
public class AIBrain : SceneComponent
{
    public List<AIBehaviour> ConnectedBehaviours = new();
    public float ArriveDistance = 0.3f;
    public bool Flying;
    public float MaxSenseDistance = 10f;
    public LayerMask SensableObjects = LayerMask.Nothing;
    public Vector3 MoveTarget;
    /// <summary>The direction to face, relative to the creature; zero is no look request.</summary>
    public Vector3 LookTarget;
    public RigidMovement? Movement;
    public bool HasArrived;
    public UiEvent ArrivedEvent = new();
    public bool Focused;
    public UiEvent BrainProcessingEndEvent = new();
    public bool DampenedApproach = true;
    public UiEvent BrainStartEvent = new();
    public Vector3 ExtraMoveForce;
    public int LastMovePriority;
    public int LastLookPriority;
    public bool NewFrame = true;
    /// <summary>This frame's sensing result (reused from frame to frame).</summary>
    public readonly List<Collider> NearbyColliders = new(32);
    public Vector3 LastMovementDirection;
    public bool FreshMove;

    private Collider[] _senseBuffer = new Collider[32];
    private int _senseFrame = -1;
    private bool _started;

    /// <summary>The behaviour whose look request stands; null for one made directly on the brain.</summary>
    public AIBehaviour? LookOwner { get; private set; }

    /// <summary>The behaviour that focused the brain; null for a focus made directly on the brain.</summary>
    public AIBehaviour? FocusOwner { get; private set; }

    /// <summary>Behaviours still connect while the brain is being created (until its start).</summary>
    public bool AcceptsBehaviours => !_started;

    protected override void Awake()
    {
        ConnectBehaviours();
        MoveTarget = Transform.Position;
        Movement = GetComponent<RigidMovement>();
    }

    private void ConnectBehaviours()
    {
        foreach (var behaviour in GetComponents<AIBehaviour>())
            if (!ConnectedBehaviours.Contains(behaviour)) ConnectBehaviour(behaviour);
    }

    public virtual void ConnectBehaviour(AIBehaviour behaviour)
    {
        behaviour.ConnectToBrain(this);
        ConnectedBehaviours.Add(behaviour);
    }

    protected override void Start()
    {
        _started = true;
        if (!Movement.IsAlive()) KitWarnings.Once(this, nameof(Movement));
        BrainStartEvent.Invoke();
    }

    protected override void Update()
    {
        if (_senseFrame == Time.FrameCount) return;
        NearbyColliders.Clear();
        NewFrame = true;
    }

    /// <summary>
    /// A move request: a higher priority than any since the last physics step sets the target; an equal or lower
    /// one keeps it but re-arms the move. While focused every request is ignored.
    /// </summary>
    public void MoveTo(Vector3 point, int priority)
    {
        if (Focused) return;
        if (priority > LastMovePriority)
        {
            LastMovePriority = priority;
            MoveTarget = point;
        }
        FreshMove = true;
        HasArrived = false;
    }

    /// <summary>A look request: taken when its priority is at least the standing one's. Zero is no request.</summary>
    public bool LookAt(Vector3 direction, int priority) => LookAt(direction, priority, null);

    internal bool LookAt(Vector3 direction, int priority, AIBehaviour? owner)
    {
        if (priority < LastLookPriority) return false;
        LookTarget = direction;
        LastLookPriority = priority;
        LookOwner = direction == Vector3.Zero ? null : owner;
        return true;
    }

    public void StopLooking()
    {
        LastLookPriority = 0;
        LookTarget = Vector3.Zero;
        LookOwner = null;
    }

    public void MovePush(Vector3 extraForce) => ExtraMoveForce += extraForce;

    /// <summary>Blocks new targets and priorities; with <paramref name="here"/> the target becomes the current position.</summary>
    public void Focus(bool here) => Focus(here, null);

    internal void Focus(bool here, AIBehaviour? owner)
    {
        Focused = true;
        FocusOwner = owner;
        if (here) MoveTarget = Transform.Position;
    }

    public void UnFocus()
    {
        Focused = false;
        FocusOwner = null;
    }

    public void CancelMove() => FreshMove = false;

    public void ResetPriorities() => LastMovePriority = 0;

    /// <summary>
    /// Colliders within <see cref="MaxSenseDistance"/> on the sensable layers, triggers included: queried on the
    /// first call of a frame, the same list after. The list is the brain's own and changes next frame.
    /// </summary>
    public IReadOnlyList<Collider> Sense()
    {
        int frame = Time.FrameCount;
        if (!NewFrame && _senseFrame == frame) return NearbyColliders;
        NewFrame = false;
        _senseFrame = frame;
        var at = Transform.Position;
        float radius = KitWarnings.NotNegative(MaxSenseDistance);
        int n = Physics.OverlapSphereNonAlloc(at, radius, _senseBuffer, SensableObjects, QueryTriggerInteraction.Collide);
        while (n == _senseBuffer.Length)
        {
            _senseBuffer = new Collider[_senseBuffer.Length * 2];
            n = Physics.OverlapSphereNonAlloc(at, radius, _senseBuffer, SensableObjects, QueryTriggerInteraction.Collide);
        }
        NearbyColliders.Clear();
        for (int i = 0; i < n; i++) NearbyColliders.Add(_senseBuffer[i]);
        return NearbyColliders;
    }

    protected override void FixedUpdate()
    {
        LastMovePriority = 0;
        if (LookTarget == Vector3.Zero)
        {
            if (!FreshMove) return;
            var movement = Movement;
            if (!movement.IsAlive())
            {
                KitWarnings.Once(this, nameof(Movement));
                return;
            }
            var delta = MoveTarget - Transform.Position;
            if (!Flying) delta.Y = 0f;
            float arrive = KitWarnings.NotNegative(ArriveDistance);
            if (delta.LengthSquared() <= arrive * arrive)
            {
                HasArrived = true;
                FreshMove = false;
                movement.Move(Vector3.Zero, movement.AccelerationSpeed);
                ArrivedEvent.Invoke();
                return;
            }
            var direction = (delta.Normalized() + ExtraMoveForce).Normalized();
            LastMovementDirection = direction;
            if (!Flying) direction.Y = 0f;
            movement.Move(direction, movement.AccelerationSpeed);
            if (DampenedApproach) movement.MaxSpeedDampen = DampenedCap(delta.Length(), arrive, movement.Max_Horizontal_Speed) / MathF.Max(movement.Max_Horizontal_Speed, 1e-6f);
            ExtraMoveForce = Vector3.Zero;
        }
        BrainProcessingEndEvent.Invoke();
    }

    /// <summary>The horizontal speed cap of a dampened approach at that distance from the target.</summary>
    public static float DampenedCap(float distance, float arriveDistance, float maxHorizontalSpeed)
    {
        float max = KitWarnings.NotNegative(maxHorizontalSpeed);
        return Math.Clamp(distance / (KitWarnings.NotNegative(arriveDistance) + 2f), 0.1f * max, max);
    }

    /// <summary>A brain whose object goes inactive drops what it was asked: looks, focus, the pending move and pushes.</summary>
    protected override void OnDisable()
    {
        StopLooking();
        UnFocus();
        CancelMove();
        ExtraMoveForce = Vector3.Zero;
        LastMovePriority = 0;
        if (Movement.IsAlive()) Movement.Move(Vector3.Zero);
    }
}
