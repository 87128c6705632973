namespace Morva.Engine.Rendering;

public enum PrimitiveType
{
    /// <summary>1 x 1 x 1, with a box collider.</summary>
    Cube,
    /// <summary>Diameter 1, with a sphere collider.</summary>
    Sphere,
    /// <summary>Height 2, diameter 1, along y, with a capsule collider.</summary>
    Capsule,
    /// <summary>Height 2, diameter 1, along y, with a capsule collider.</summary>
    Cylinder,
    /// <summary>10 x 10 on the x-z plane facing up, with a mesh collider.</summary>
    Plane,
    /// <summary>1 x 1 on the x-y plane facing -z (towards a camera looking along +z), with a mesh collider.</summary>
    Quad,
}
