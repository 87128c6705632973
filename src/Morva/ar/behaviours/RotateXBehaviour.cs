using System.Numerics;

namespace Morva.Ar.Behaviours;

/// <summary>Once activated, spins its object about its own x axis.</summary>
public class RotateXBehaviour : RotateBehaviour
{
    protected override Vector3 Axis => Vector3.UnitX;
}
