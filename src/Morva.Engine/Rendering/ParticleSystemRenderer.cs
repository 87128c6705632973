/*
 * Gives the particle system on the same object its drawing bounds and falls back to a shared
 * additive material.
 */
using System.Numerics;

namespace Morva.Engine.Rendering;

/// <summary>Draws the particles of the system on the same object as camera-facing billboards.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>
    /// Created on first use and shared, so a change to it shows on each renderer using it.
    /// </summary>
    private static readonly Lazy<Material> DefaultParticleMaterial = new(() =>
        new Material("Particles/Additive") { Name = "Default-Particle", BlendMode = BlendMode.Additive });

    public static Material DefaultMaterial => DefaultParticleMaterial.Value;

    public override Bounds LocalBounds
    {
        get
        {
            var ps = SceneObject.GetComponent<ParticleSystem>();
            if (ps is null || ps.ParticleCount == 0) return default;
            var live = ps.LiveParticles;
            Vector3 min = live[0].Position, max = min;
            float size = 0f;
            foreach (ref readonly var p in live) { min = Vector3.Min(min, p.Position); max = Vector3.Max(max, p.Position); size = MathF.Max(size, p.StartSize); }
            // Billboards reach past their centres, so half the largest start size is added on each
            // side.
            return Bounds.FromMinMax(min - new Vector3(size * 0.5f), max + new Vector3(size * 0.5f));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var ps = SceneObject.GetComponent<ParticleSystem>();
            // World-space particles already hold world positions, so their box is used unchanged.
            return ps?.Main.SimulationSpace == ParticleSimulationSpace.World ? LocalBounds : base.Bounds;
        }
    }

    protected internal override void Awake()
    {
        // A material assigned earlier is kept.
        if (SharedMaterial is null) SharedMaterial = DefaultMaterial;
    }
}
