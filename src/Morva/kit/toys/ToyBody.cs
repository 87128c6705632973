using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>The rigid body a toy works on: its own object's, looked up again while it is missing, reported once.</summary>
internal static class ToyBody
{
    public static Rigidbody? Of(Component owner, ref Rigidbody? cached)
    {
        if (cached.IsAlive()) return cached;
        cached = owner.GetComponent<Rigidbody>();
        if (cached.IsAlive()) return cached;
        KitWarnings.Once(owner, "Rigidbody", "is missing");
        return null;
    }

    /// <summary>Clamps between two bounds given either way round.</summary>
    public static float Clamp(float value, float a, float b) => Math.Clamp(value, MathF.Min(a, b), MathF.Max(a, b));
}
