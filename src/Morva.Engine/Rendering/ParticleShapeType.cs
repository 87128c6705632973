namespace Morva.Engine.Rendering;

public enum ParticleShapeType
{
    /// <summary>From the centre in every direction, starting inside the radius.</summary>
    Sphere,
    /// <summary>Like a sphere, but only towards +z.</summary>
    Hemisphere,
    /// <summary>From a disc of the radius on the x-y plane, within the angle around +z.</summary>
    Cone,
    /// <summary>From inside a box, along +z.</summary>
    Box,
    /// <summary>From the centre, along +z.</summary>
    Point,
}
