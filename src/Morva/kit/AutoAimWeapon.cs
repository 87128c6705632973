/*
 * Searches for a target anew on each Activate: Nearest gathers the colliders around this object,
 * the connected weapon's firing part is turned to the winner, and only then is that weapon
 * activated. ActivateEnd is passed on whether or not a target was found.
 */
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Turns another weapon to the nearest object on its mask within <see cref="AutoAimRadius"/> and fires it; with none in range nothing fires.</summary>
public class AutoAimWeapon : Weapon
{
    public Weapon? ToAutoAim;
    public float AutoAimRadius = 10f;
    public LayerMask hitMask = LayerMask.Everything;

    private Collider[] _buffer = new Collider[32];

    public override void Activate()
    {
        base.Activate();
        if (!ToAutoAim.IsAlive())
        {
            KitWarnings.Once(this, nameof(ToAutoAim));
            return;
        }
        var target = Nearest();
        if (target is null) return;
        // A Gun is aimed by its FiringOrigin alone; another weapon has its whole object turned.
        var part = ToAutoAim is Gun gun ? gun.FiringOrigin : ToAutoAim.SceneObject;
        if (!part.IsAlive())
        {
            KitWarnings.Once(ToAutoAim, nameof(Gun.FiringOrigin));
            return;
        }
        Gun.LookAt(part.Transform, target.Transform.Position);
        ToAutoAim.Activate();
    }

    public override void ActivateEnd()
    {
        base.ActivateEnd();
        if (ToAutoAim.IsAlive()) ToAutoAim.ActivateEnd();
        else KitWarnings.Once(this, nameof(ToAutoAim));
    }

    /// <summary>The collider in range, on any layer, whose object is nearest among those on the mask.</summary>
    private Collider? Nearest()
    {
        var at = Transform.Position;
        float radius = KitWarnings.NotNegative(AutoAimRadius);
        int n = Physics.OverlapSphereNonAlloc(at, radius, _buffer, Physics.AllLayers);
        // A full buffer may mean that hits were left out, so it doubles and the query runs again:
        // 32 hits lead to a buffer of 64, which is kept for later calls.
        while (n == _buffer.Length)
        {
            _buffer = new Collider[_buffer.Length * 2];
            n = Physics.OverlapSphereNonAlloc(at, radius, _buffer, Physics.AllLayers);
        }
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            if (!c.IsAlive() || !hitMask.Contains(c.SceneObject.Layer)) continue;
            // Squared distances sort the same as real ones. They run to the object's position, not
            // to the collider's surface, so the near edge of a large object does not count.
            float d = System.Numerics.Vector3.DistanceSquared(c.Transform.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }
}
