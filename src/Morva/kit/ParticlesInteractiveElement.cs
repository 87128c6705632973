using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Plays its particles (with their child systems) when tapped.</summary>
public class ParticlesInteractiveElement : InteractiveElement
{
    public ParticleSystem? Particles;

    public override void TouchElement(Vector3 interactPosition, Vector3 normal)
    {
        base.TouchElement(interactPosition, normal);
        if (Liveness.IsAlive(Particles)) Particles.Play(true);
    }
}
