using System.Numerics;

namespace Morva.Ar.Behaviours;

/// <summary>Once activated, spins its object about its own z axis.</summary>
public class RotateZBehaviour : RotateBehaviour
{
    protected override Vector3 Axis => Vector3.UnitZ;
}
