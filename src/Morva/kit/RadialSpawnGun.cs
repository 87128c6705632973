using System.Numerics;
using Morva.Engine;

namespace Morva.Kit;

/// <summary>A launcher whose shots appear around the point aimed at, between the two distances from it.</summary>
public class RadialSpawnGun : RigidbodyLauncher
{
    public float MinSpawnDistance = 3f;
    public float MaxSpawnDistance = 6f;
    public bool XAxis = true;
    public bool YAxis = true;
    public bool ZAxis = true;
    public bool RotateTowardsTarget = true;

    /// <summary>Moves the firing origin to a random spot around the point (the flags are not used).</summary>
    public override void Aim(Vector3 At, bool Body, bool Origin)
    {
        var origin = this.Origin();
        if (origin is null) return;
        float min = KitWarnings.NotNegative(MinSpawnDistance), max = Math.Max(min, KitWarnings.NotNegative(MaxSpawnDistance));
        float distance = min + Random.Shared.NextSingle() * (max - min);
        origin.Transform.Position = At + Utilities.RandomDirection(true, XAxis, YAxis, ZAxis) * distance;
        if (RotateTowardsTarget) LookAt(origin.Transform, At);
    }
}
