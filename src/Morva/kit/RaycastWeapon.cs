using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// A ray (or sphere-sweep) weapon: each shot sends "OnRaycastHit" to what it hits, then cools down for
/// <see cref="CoolDown"/> seconds.
/// </summary>
public class RaycastWeapon : Gun
{
    private const int MaxHits = 256;

    public LayerMask hitMask = LayerMask.Everything;
    public bool HitMultiple;
    public float RaycastSize;
    public float CoolDown;
    public float MaxDistance = 9999f;
    public UiEvent CooldownChangedEvent = new();
    public UiEvent CooldownResetEvent = new();
    public bool CanFire = true;

    private float _startCooldown;
    // one query's hits, reused shot after shot
    private readonly RaycastHit[] _buffer = new RaycastHit[MaxHits];
    private readonly List<RaycastHit> _hits = new(8);

    /// <summary>The cooldown this weapon had at start, which <see cref="ResetCooldown"/> restores.</summary>
    public float StartCooldown => _startCooldown;

    protected override void Start() => _startCooldown = CoolDown;

    public override void Activate()
    {
        base.Activate();
        if (!CanFire) return;
        if (Origin() is null) return;
        var hits = HitCheck();
        if (hits.Count > 0) HitSomething(hits);
        float cooldown = KitWarnings.NotNegative(CoolDown);
        if (cooldown != 0f)
        {
            CanFire = false;
            Invoke(nameof(FinishCooldown), cooldown);
        }
        if (ConnectedAnimator.IsAlive()) ConnectedAnimator.SetTrigger("Fire");
    }

    /// <summary>
    /// What the shot hits along the firing origin's forward direction: every hit nearest first with
    /// <see cref="HitMultiple"/>, else the first one. The list is reused by the next check.
    /// </summary>
    public virtual IReadOnlyList<RaycastHit> HitCheck()
    {
        _hits.Clear();
        var origin = Origin();
        if (origin is null) return _hits;
        var from = origin.Transform.Position;
        var forward = origin.Transform.Forward;
        float distance = KitWarnings.NotNegative(MaxDistance);
        float size = KitWarnings.NotNegative(RaycastSize);
        if (HitMultiple)
        {
            int n = size != 0f
                ? Physics.SphereCastNonAlloc(from, size, forward, _buffer, distance, hitMask)
                : Physics.RaycastNonAlloc(from, forward, _buffer, distance, hitMask);
            for (int i = 0; i < n; i++) _hits.Add(_buffer[i]);
        }
        else
        {
            bool found = size != 0f
                ? Physics.SphereCast(from, size, forward, out var hit, distance, hitMask)
                : Physics.Raycast(from, forward, out hit, distance, hitMask);
            if (found) _hits.Add(hit);
        }
        return _hits;
    }

    /// <summary>Sends "OnRaycastHit" to each hit object in order, with this weapon's object as the sender.</summary>
    public virtual void HitSomething(IReadOnlyList<RaycastHit> hits)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (!hit.Collider.IsAlive()) continue;
            hit.SceneObject.SendMessage("OnRaycastHit", new RaycastHitInfo(hit.Point, hit.Normal, SceneObject));
        }
    }

    public virtual void FinishCooldown() => CanFire = true;

    /// <summary>Takes a new cooldown; a weapon cooling already finishes its current one first.</summary>
    public virtual void ChangeCooldown(float newCooldown)
    {
        CoolDown = newCooldown;
        CooldownChangedEvent.Invoke();
    }

    public virtual void ResetCooldown()
    {
        CoolDown = _startCooldown;
        CooldownResetEvent.Invoke();
    }
}
