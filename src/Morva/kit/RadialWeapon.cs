using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>On release, finds what lies within <see cref="Distance"/> of the firing origin and shows its effect there.</summary>
public class RadialWeapon : Gun
{
    public float Distance = 10f;
    public LayerMask hitMask = LayerMask.Everything;
    public SceneObject? RadialEffect;

    private Collider[] _buffer = new Collider[32];
    private readonly List<Collider> _found = new(32);

    public override void ActivateEnd()
    {
        base.ActivateEnd();
        Utilities.RandomSound(AttackSounds, AttackSoundVolume, true);
        var origin = Origin();
        if (origin is null) return;
        var at = origin.Transform.Position;
        float radius = KitWarnings.NotNegative(Distance);
        int n = Physics.OverlapSphereNonAlloc(at, radius, _buffer, hitMask);
        while (n == _buffer.Length)
        {
            _buffer = new Collider[_buffer.Length * 2];
            n = Physics.OverlapSphereNonAlloc(at, radius, _buffer, hitMask);
        }
        _found.Clear();
        for (int i = 0; i < n; i++) _found.Add(_buffer[i]);
        EnemiesFound(_found);
    }

    /// <summary>Places a copy of the radial effect at the firing origin; the hits are not used further.</summary>
    public virtual void EnemiesFound(IReadOnlyList<Collider> hits)
    {
        if (!RadialEffect.IsAlive() || !FiringOrigin.IsAlive() || !SpawnBudget.TryReserve(this)) return;
        var copy = RigidbodyLauncher.Spawn(RadialEffect, FiringOrigin.Transform.Position);
        copy.Transform.Rotation = FiringOrigin.Transform.Rotation;
    }
}
