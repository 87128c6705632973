using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A weapon with a firing origin (where shots start and which way they go) that can be aimed.</summary>
public class Gun : Weapon
{
    public SceneObject? FiringOrigin;

    /// <summary>Turns the gun's own object (<paramref name="Body"/>) and/or its firing origin to look at the point.</summary>
    public virtual void Aim(Vector3 At, bool Body, bool Origin)
    {
        if (Body) LookAt(Transform, At);
        if (Origin)
        {
            if (FiringOrigin.IsAlive()) LookAt(FiringOrigin.Transform, At);
            else KitWarnings.Once(this, nameof(FiringOrigin));
        }
    }

    /// <summary>The firing origin, or null after logging once that it is missing.</summary>
    protected SceneObject? Origin()
    {
        if (FiringOrigin.IsAlive()) return FiringOrigin;
        KitWarnings.Once(this, nameof(FiringOrigin));
        return null;
    }

    internal static void LookAt(Transform t, Vector3 at)
    {
        // a point at the part itself gives no direction: the part keeps its facing
        if ((at - t.Position).LengthSquared() > 1e-10f) t.LookAt(at, EngineMath.Up);
    }
}
