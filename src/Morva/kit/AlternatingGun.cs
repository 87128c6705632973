using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Fires one of several guns per trigger pull and moves on to the next usable one after each release.</summary>
public class AlternatingGun : Gun
{
    public List<Gun?> ConnectedGuns = new();
    public int CurrentGunIndex = -1;
    private Gun? _currentGun;

    /// <summary>The gun the next pull fires; null when none is usable.</summary>
    public Gun? CurrentGun => _currentGun;

    protected override void Start() => SelectNextGun();

    /// <summary>
    /// Moves to the next gun that exists, is enabled and whose object is active, one lap at most; with none
    /// usable there is no current gun and the trigger does nothing.
    /// </summary>
    public virtual void SelectNextGun()
    {
        int count = ConnectedGuns.Count;
        for (int step = 0; step < count; step++)
        {
            CurrentGunIndex = CurrentGunIndex + 1 >= count || CurrentGunIndex < -1 ? 0 : CurrentGunIndex + 1;
            var gun = ConnectedGuns[CurrentGunIndex];
            if (gun.IsAlive() && gun.Enabled && gun.SceneObject.ActiveInHierarchy)
            {
                _currentGun = gun;
                return;
            }
        }
        _currentGun = null;
        KitWarnings.Once(this, nameof(ConnectedGuns), "has no enabled gun on an active object");
    }

    public override void Activate()
    {
        base.Activate();
        if (Current() is { } gun) gun.Activate();
    }

    public override void ActivateEnd()
    {
        base.ActivateEnd();
        if (Current() is { } gun) gun.ActivateEnd();
        SelectNextGun();
    }

    public override void CancelFire()
    {
        base.CancelFire();
        Current()?.CancelFire();
    }

    public override void Aim(Vector3 At, bool Body, bool Origin) => Current()?.Aim(At, Body, Origin);

    public override void SetOwner(SceneObject? owner)
    {
        base.SetOwner(owner);
        foreach (var gun in ConnectedGuns)
            if (gun.IsAlive()) gun.SetOwner(owner);
    }

    private Gun? Current()
    {
        if (_currentGun.IsAlive()) return _currentGun;
        KitWarnings.Once(this, nameof(ConnectedGuns), "has no enabled gun on an active object");
        return null;
    }
}
