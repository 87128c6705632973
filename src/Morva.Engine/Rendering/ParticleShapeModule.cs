using System.Numerics;

namespace Morva.Engine.Rendering;

/// <summary>Where new particles start and which way they go.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public bool Enabled = true;
    public ParticleShapeType ShapeType = ParticleShapeType.Cone;
    public float Radius = 1f;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float Angle = 25f;
    public Vector3 BoxSize = Vector3.One;
}
