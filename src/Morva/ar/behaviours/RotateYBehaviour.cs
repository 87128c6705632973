using System.Numerics;

namespace Morva.Ar.Behaviours;

/// <summary>Once activated, spins its object about its own y axis.</summary>
public class RotateYBehaviour : RotateBehaviour
{
    protected override Vector3 Axis => Vector3.UnitY;
}
