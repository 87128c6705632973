using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// Shoots its <see cref="RangedWeapon"/> at the nearest valid sensed object at each think: aims (the creature
/// looks with <see cref="AimSelf"/>, the weapon turns with <see cref="AimWeapon"/>), then fires one shot, a burst
/// of <see cref="ShotsPerAttack"/> with the brain pinned, or charges first with <see cref="ChargeWeapon"/>.
/// </summary>
public class RangedAttackBehaviour : ThinkBehaviour
{
    public const int LookPriority = 7;

    public LayerMask WhoToAttack = LayerMask.Nothing;
    public Weapon? RangedWeapon;
    public int ShotsPerAttack = 1;
    public float ShotsPerAttackCooldown = 0.2f;
    public bool ChargeWeapon;
    public bool FocusWhenCharging;
    public bool AimWeapon = true;
    public bool AimSelf = true;
    /// <summary>1 aims true; 0 misses by up to 3 m per axis.</summary>
    public float Accuracy = 1f;
    public Vector3 AimOffset;
    public UiEvent FireWeapon = new();
    public bool TargetSelf;
    public List<SenseFilter?> SenseFilters = new();
    public bool AimUpdate = true;
    public SceneObject? CurrentTarget;
    public bool AimConstantly;
    public Vector3 aimOffset;

    // settings templates carry that no operation reads
    public float Prediction = 0.6f;
    public float DistanceTillRetarget;
    public bool LookAtTarget;
    public bool FocusWhenAttacking;

    private IsValidDelegate? _isValid;

    // the burst: shots fired so far, the wait before the next, waiting for a charge to end
    private bool _bursting;
    private int _burstShots;
    private float _burstDelay;
    private float _burstWait;
    private bool _burstAwaitsCharge;

    // the charge: the trigger held once per physics step for its time
    private bool _charging;
    private float _chargeTime;
    private float _chargeElapsed;

    public bool Bursting => _bursting;
    public bool Charging => _charging;

    protected override void Start()
    {
        base.Start();
        if (RangedWeapon.IsAlive()) RangedWeapon.SetOwner(SceneObject);
        else KitWarnings.Once(this, nameof(RangedWeapon));
    }

    protected override void Update()
    {
        base.Update();
        if (AimConstantly && CurrentTarget.IsAlive()) Aim(aimOffset, CurrentTarget.Transform.Position - Transform.Position);
        if (_bursting) StepBurst(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (!_charging) return;
        if (_chargeElapsed < _chargeTime)
        {
            Weapon()?.Activate();
            _chargeElapsed += Time.FixedDeltaTime;
            return;
        }
        ChargeEnd();
    }

    public override void Think()
    {
        base.Think();
        var brain = ConnectedBrain;
        if (!brain.IsAlive()) return;
        var sensed = brain.Sense();
        if (sensed.Count == 0)
        {
            CurrentTarget = null;
            return;
        }
        var weapon = Weapon();
        if (weapon is null || weapon is RigidbodyLauncher { Ammo: <= 0 }) return;
        var nearest = Utilities.getNearest(sensed, Transform.Position, _isValid ??= IsEntityValid);
        if (nearest is not null) CurrentTarget = nearest.SceneObject;
        var target = CurrentTarget;
        if (!target.IsAlive())
        {
            CurrentTarget = null;
            return;
        }
        if (!IsEntityValid(target))
        {
            CurrentTarget = null;
            return;
        }
        var noise = Noise();
        Aim(noise + AimOffset, target.Transform.Position + noise - Transform.Position);
        if (AimUpdate)
        {
            AimConstantly = true;
            aimOffset = noise + AimOffset;
        }
        if (ShotsPerAttack < 2)
        {
            Fire();
            return;
        }
        FocusBrain(true);
        StopBurst();
        FireBurst(ShotsPerAttackCooldown);
    }

    /// <summary>Aim error: up to 3 m per axis at <see cref="Accuracy"/> 0, none at 1.</summary>
    protected Vector3 Noise()
    {
        var random = Random.Shared;
        var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        return v * ((1f - Accuracy) * 3f);
    }

    public virtual void Aim(Vector3 AccuracyAdjustment, Vector3 direction)
    {
        if (AimSelf) RequestLook(direction, LookPriority);
        if (AimWeapon && RangedWeapon is Gun gun && gun.IsAlive() && CurrentTarget.IsAlive())
            gun.Aim(CurrentTarget.Transform.Position + AccuracyAdjustment, true, false);
    }

    /// <summary>One shot: a press and release, or with <see cref="ChargeWeapon"/> a charge that fires at its end.</summary>
    public void Fire()
    {
        var weapon = Weapon();
        if (weapon is null) return;
        if (!ChargeWeapon)
        {
            weapon.Activate();
            weapon.ActivateEnd();
            FireWeapon.Invoke();
            // a single shot ends the aim at once; a burst ends it after its last shot
            if (!_bursting) EndAim();
            return;
        }
        if (FocusWhenCharging) FocusBrain(false);
        StopCharge();
        ChargeGun(GetWeaponChargeTime());
    }

    /// <summary>Holds the trigger once per physics step for the charge time, then <see cref="ChargeEnd"/>.</summary>
    public virtual void ChargeGun(float chargeTime)
    {
        _charging = true;
        _chargeTime = chargeTime;
        _chargeElapsed = 0f;
        if (_chargeElapsed < _chargeTime)
        {
            Weapon()?.Activate();
            _chargeElapsed += Time.FixedDeltaTime;
        }
    }

    /// <summary>Releases a charge: aims once more, fires, and lets the brain go.</summary>
    public void ChargeEnd()
    {
        _charging = false;
        var noise = Noise();
        if (CurrentTarget.IsAlive()) Aim(noise, CurrentTarget.Transform.Position - Transform.Position);
        Weapon()?.ActivateEnd();
        FireWeapon.Invoke();
        ReleaseFocus();
        EndAim();
    }

    /// <summary>The time a charge holds the trigger: one full charge of the weapon (or of the gun an alternating gun uses).</summary>
    public float GetWeaponChargeTime() => ChargeTimeOf(RangedWeapon, 0);

    private static float ChargeTimeOf(Weapon? weapon, int depth)
    {
        // a speed of 0 never fills the charge: the shot goes at once rather than never
        static float Inverse(float speed) => speed > 0f ? 1f / speed : 0f;
        return weapon switch
        {
            RigidbodyLauncher launcher => Inverse(launcher.ChargeSpeed),
            ChargeGun charge => Inverse(charge.ChargeSpeed),
            AlternatingGun alternating when depth < 8 => ChargeTimeOf(alternating.CurrentGun, depth + 1),
            _ => 0f,
        };
    }

    /// <summary>Fires <see cref="ShotsPerAttack"/> shots, <paramref name="delay"/> seconds apart or each after its charge.</summary>
    public virtual void FireBurst(float delay)
    {
        _bursting = true;
        _burstShots = 0;
        _burstDelay = delay;
        _burstWait = 0f;
        _burstAwaitsCharge = false;
        StepBurst(0f);
    }

    private void StepBurst(float dt)
    {
        if (_burstAwaitsCharge)
        {
            if (_charging) return;
            _burstAwaitsCharge = false;
            FocusBrain(false);
        }
        else if (_burstShots > 0)
        {
            _burstWait -= dt;
            if (_burstWait > 0f) return;
        }
        if (_burstShots >= ShotsPerAttack)
        {
            // the burst lets the brain go and ends its aim, so the creature moves on after it
            _bursting = false;
            ReleaseFocus();
            EndAim();
            return;
        }
        _burstShots++;
        Fire();
        if (ChargeWeapon) _burstAwaitsCharge = true;
        else _burstWait = KitWarnings.NotNegative(_burstDelay);
    }

    /// <summary>Stops a burst and a charge and aborts the weapon's charge.</summary>
    public void CancelFire()
    {
        if (ShotsPerAttack > 1 && _bursting)
        {
            StopBurst();
            ReleaseFocus();
        }
        if (FocusWhenCharging) ReleaseFocus();
        StopCharge();
        Weapon()?.CancelFire();
    }

    private void EndAim()
    {
        if (AimSelf) ReleaseLook();
        if (AimUpdate) AimConstantly = false;
    }

    private void StopBurst() => _bursting = false;

    private void StopCharge() => _charging = false;

    public virtual bool IsEntityValid(SceneObject obj) =>
        (TargetSelf || !CreatureChecks.IsOwn(this, obj))
        && WhoToAttack.Contains(obj.Layer)
        && SenseFilter.AcceptAll(SenseFilters, obj);

    protected Weapon? Weapon()
    {
        if (RangedWeapon.IsAlive()) return RangedWeapon;
        KitWarnings.Once(this, nameof(RangedWeapon));
        return null;
    }

    protected override void OnDisable()
    {
        _bursting = false;
        _charging = false;
        AimConstantly = false;
        base.OnDisable();
    }
}
