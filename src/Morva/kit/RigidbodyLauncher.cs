using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Throws copies of a projectile template: holding the trigger charges, releasing fires with a force between
/// <see cref="MinLaunchForce"/> and <see cref="MaxLaunchForce"/> by charge, while ammunition lasts.
/// </summary>
public class RigidbodyLauncher : Gun
{
    public Rigidbody? Projectile;
    public float MinLaunchForce = 300f;
    public float MaxLaunchForce = 600f;
    public float ChargeSpeed = 0.3f;
    public int Ammo = 10;
    /// <summary>Called when a shot finds no ammunition and when a shot uses the last of it.</summary>
    public Action? AmmoDepletedDelegate;
    public bool VelocityChange;
    public float Charge;
    public PointContainer? ChargeContainer;
    public Vector3 NewVelocity;

    protected override void Start()
    {
        if (ChargeContainer.IsAlive()) ChargeContainer.Empty();
    }

    /// <summary>Plays the sound and grows the charge by one time step.</summary>
    public override void Activate()
    {
        base.Activate();
        Charge = Math.Clamp(Charge + KitWarnings.NotNegative(ChargeSpeed) * Time.DeltaTime, 0f, 1f);
        if (ChargeContainer.IsAlive())
            ChargeContainer.AddPoints((int)(Charge * ChargeContainer.MaxPoints) - ChargeContainer.Points, false);
    }

    public override void ActivateEnd()
    {
        base.ActivateEnd();
        if (Cancel)
        {
            Cancel = false;
            return;
        }
        Fire();
    }

    public override void CancelFire()
    {
        base.CancelFire();
        Charge = 0f;
        if (ChargeContainer.IsAlive()) ChargeContainer.Empty();
    }

    /// <summary>One shot: a copy of the projectile at the firing origin, pushed once along its forward direction.</summary>
    public virtual void Fire()
    {
        if (!TakeAmmo(Projectile, nameof(Projectile))) return;
        var origin = FiringOrigin!;
        var copy = Spawn(Projectile!.SceneObject, origin.Transform.Position);
        var body = copy.GetComponent<Rigidbody>()!;
        if (VelocityChange)
        {
            body.Velocity = NewVelocity;
            VelocityChange = false;
        }
        else
        {
            float min = KitWarnings.NotNegative(MinLaunchForce), max = KitWarnings.NotNegative(MaxLaunchForce);
            body.AddForce(origin.Transform.Forward * (min + Charge * (max - min)), ForceMode.Force);
        }
        ProjectileFired(body);
        FinishShot();
    }

    /// <summary>Nothing here; spawners link the copy.</summary>
    public virtual void ProjectileFired(Rigidbody proj) { }

    /// <summary>The next shot leaves with this velocity instead of the charged push; one shot only.</summary>
    public void SetBulletVelocity(Vector3 newVelocity)
    {
        NewVelocity = newVelocity;
        VelocityChange = true;
    }

    /// <summary>
    /// The shot's checks and its ammunition: false (and no ammunition used) without ammunition (the depleted
    /// callback runs), without the template or the firing origin, or with the scene's spawn budget spent.
    /// </summary>
    protected bool TakeAmmo(EngineObject? template, string member)
    {
        if (Ammo <= 0)
        {
            AmmoDepletedDelegate?.Invoke();
            return false;
        }
        if (!template.IsAlive())
        {
            KitWarnings.Once(this, member);
            return false;
        }
        if (Origin() is null || !SpawnBudget.TryReserve(this)) return false;
        Ammo -= 1;
        return true;
    }

    /// <summary>After a shot: the charge and its display back to empty; the depleted callback on the last round.</summary>
    protected void FinishShot()
    {
        Charge = 0f;
        if (Ammo == 0) AmmoDepletedDelegate?.Invoke();
        if (ChargeContainer.IsAlive()) ChargeContainer.Empty();
    }

    /// <summary>An active copy of the template at the point, with the template's rotation, counted against the budget.</summary>
    internal static SceneObject Spawn(SceneObject template, Vector3 at)
    {
        var copy = EngineObject.Instantiate(template);
        copy.Transform.SetPositionAndRotation(at, template.Transform.Rotation);
        if (!copy.ActiveSelf) copy.SetActive(true);
        SpawnBudget.Add(copy);
        return copy;
    }
}
