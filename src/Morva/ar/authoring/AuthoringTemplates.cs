/*
 * Builds two object trees from primitives and registers their build methods with the resource tree
 * under the templates folder. BuildGizmo puts the collider and controller on the root and calls
 * Ring once per axis; Ring takes its geometry from RingMesh and returns the renderer that the
 * controller later recolours. BuildChevron makes a root that carries the behaviour and a child
 * that carries the drawn arrow. No state is kept between calls, so each build creates new objects,
 * meshes and materials.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ar.Authoring;

/// <summary>
/// The authoring aids' templates, built in code: the rotation gizmo (three flat rings in red, green and blue
/// and a sphere collider for touches) and the chevron that floats over the selected object.
/// </summary>
public static class AuthoringTemplates
{
    /// <summary>
    /// Serves as both the last part of the resource path and the name of the built root.
    /// </summary>
    public const string GizmoName = "rotation_gizmo";
    public const string ChevronName = "distance_chevron";

    public static readonly Color XColor = new(0.9f, 0.2f, 0.2f);
    public static readonly Color YColor = new(0.25f, 0.85f, 0.3f);
    public static readonly Color ZColor = new(0.25f, 0.45f, 0.95f);

    /// <summary>Outer radius of the rings at scale 1; the gizmo's scale sizes them to the object.</summary>
    public const float RingRadius = 0.5f;

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Passes the method itself, so registering builds nothing here.
        resources.Register(ResolveResource.TemplatesFolder + "/" + GizmoName, BuildGizmo);
        resources.Register(ResolveResource.TemplatesFolder + "/" + ChevronName, BuildChevron);
    }

    public static SceneObject BuildGizmo()
    {
        var root = new SceneObject(GizmoName);
        // The collider must sit on the root beside the controller, which ignores a touch whose hit
        // collider belongs to another object. The rings have no colliders.
        root.AddComponent<SphereCollider>().Radius = RingRadius;
        var gizmo = root.AddComponent<RotationGizmoController>();
        gizmo.XAxis = Ring(root, "x_axis", Vector3.UnitX, XColor);
        gizmo.YAxis = Ring(root, "y_axis", Vector3.UnitY, YColor);
        gizmo.ZAxis = Ring(root, "z_axis", Vector3.UnitZ, ZColor);
        (gizmo.XStartColor, gizmo.YStartColor, gizmo.ZStartColor) = (XColor, YColor, ZColor);
        return root;
    }

    public static SceneObject BuildChevron()
    {
        var root = new SceneObject(ChevronName);
        // Zero scale keeps the arrow invisible until something raises it.
        root.Transform.LocalScale = Vector3.Zero;
        var arrow = new SceneObject("chevron", root.Transform);
        arrow.AddComponent<MeshFilter>().SharedMesh = ChevronMesh();
        var material = new Material("Standard") { Name = "chevron", Color = new Color(1f, 0.8f, 0.2f) };
        material.SetColor("_EmissionColor", new Color(0.35f, 0.25f, 0.05f));
        arrow.AddComponent<MeshRenderer>().SharedMaterial = material;
        root.AddComponent<DistanceChevron>();
        return root;
    }

    /// <summary>
    /// Each ring gets a material of its own, so the controller can paint one white without changing
    /// the others.
    /// </summary>
    private static MeshRenderer Ring(SceneObject root, string name, Vector3 axis, Color color)
    {
        var ring = new SceneObject(name, root.Transform);
        ring.AddComponent<MeshFilter>().SharedMesh = RingMesh(name, axis);
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Standard") { Name = name, Color = color };
        // The controller's repainting sets only the main colour, so this glow keeps the ring's hue
        // even while it is selected.
        renderer.SharedMaterial.SetColor("_EmissionColor", color * 0.6f);
        return renderer;
    }

    /// <summary>A flat ring (both faces) in the plane through the origin whose normal is <paramref name="axis"/>.</summary>
    public static Mesh RingMesh(string name, Vector3 axis, int segments = 64, float inner = RingRadius * 0.92f, float outer = RingRadius)
    {
        // The helper must not be parallel to the axis: for the Y axis, crossing with Y would give
        // a zero vector that cannot be normalised.
        var a = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(axis, a));
        // Has unit length only if the axis does, so callers must pass a unit vector.
        var v = Vector3.Cross(axis, u);
        var vertices = new Vector3[segments * 4];
        var normals = new Vector3[segments * 4];
        // Each segment is a quad of two triangles on two faces, 12 indices; 64 segments give 768
        // indices over 256 vertices.
        var triangles = new int[segments * 12];
        for (int i = 0; i < segments; i++)
        {
            float t = i * MathF.Tau / segments;
            var dir = u * MathF.Cos(t) + v * MathF.Sin(t);
            // front pair then back pair, so each face has its own normal
            vertices[i * 2] = dir * inner;
            vertices[i * 2 + 1] = dir * outer;
            normals[i * 2] = normals[i * 2 + 1] = axis;
            vertices[segments * 2 + i * 2] = dir * inner;
            vertices[segments * 2 + i * 2 + 1] = dir * outer;
            normals[segments * 2 + i * 2] = normals[segments * 2 + i * 2 + 1] = -axis;
        }
        for (int i = 0; i < segments; i++)
        {
            // Wraps the last segment to the first vertices, closing the ring: with 64 segments, 63
            // joins to 0.
            int j = (i + 1) % segments;
            int k = i * 12;
            int a0 = i * 2, a1 = i * 2 + 1, b0 = j * 2, b1 = j * 2 + 1;
            (triangles[k], triangles[k + 1], triangles[k + 2]) = (a0, b0, a1);
            (triangles[k + 3], triangles[k + 4], triangles[k + 5]) = (a1, b0, b1);
            // Back vertices start after all the front ones, at 128 for 64 segments. The triangles
            // below swap two indices to reverse the winding.
            int o = segments * 2;
            (triangles[k + 6], triangles[k + 7], triangles[k + 8]) = (o + a0, o + a1, o + b0);
            (triangles[k + 9], triangles[k + 10], triangles[k + 11]) = (o + a1, o + b1, o + b0);
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Triangles = triangles };
    }

    /// <summary>A downward-pointing arrow head, as a flat shape turned to face the viewer by its component.</summary>
    private static Mesh ChevronMesh()
    {
        // The tip is the origin, so the arrow grows from the point where its root is placed.
        var vertices = new Vector3[]
        {
            new(-0.12f, 0.12f, 0), new(0, 0, 0), new(0.12f, 0.12f, 0), new(0, 0.05f, 0),
        };
        var normals = new Vector3[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        // both faces
        var triangles = new[] { 0, 1, 3, 3, 1, 2, 0, 3, 1, 3, 2, 1 };
        return new Mesh("chevron") { Vertices = vertices, Normals = normals, Triangles = triangles };
    }
}
