/*
 * Builds up Charge by elapsed time on each Activate call, shows it in an optional point container
 * and passes the trigger on to the connected weapon. Called every frame at speed 0.3, it is full
 * after about 3.3 seconds.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Hosting;

namespace Morva.Kit;

/// <summary>Charges while held and drives another weapon: its trigger is held and released with this one's.</summary>
public class ChargeGun : Gun
{
    public Weapon? ConnectedWeapon;
    public PointContainer? ChargeContainer;
    public float Charge;
    public float ChargeSpeed = 0.3f;
    public bool IgnoreTimeScale;
    public bool Charging;

    public override void Activate()
    {
        base.Activate();
        Charge = Math.Clamp(Charge + KitWarnings.NotNegative(ChargeSpeed) * Time.DeltaTime, 0f, 1f);
        // AddPoints takes a difference: with Charge 0.5, MaxPoints 10 and 3 points present, 2 are
        // added.
        if (ChargeContainer.IsAlive())
            ChargeContainer.AddPoints((int)(Charge * ChargeContainer.MaxPoints) - ChargeContainer.Points, false);
        if (Connected() is { } weapon) weapon.Activate();
    }

    public override void ActivateEnd()
    {
        base.ActivateEnd();
        // Cancel keeps the release from reaching the connected weapon; clearing it below limits
        // that to one release.
        if (!Cancel)
        {
            Charge = 0f;
            Connected()?.ActivateEnd();
        }
        Cancel = false;
        if (ChargeContainer.IsAlive()) ChargeContainer.Empty();
    }

    public override void CancelFire()
    {
        base.CancelFire();
        Charge = 0f;
        if (ChargeContainer.IsAlive()) ChargeContainer.Empty();
    }

    private Weapon? Connected()
    {
        if (ConnectedWeapon.IsAlive()) return ConnectedWeapon;
        KitWarnings.Once(this, nameof(ConnectedWeapon));
        return null;
    }
}
