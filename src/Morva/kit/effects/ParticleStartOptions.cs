/*
 * Copies Emit into the particle system's emission once, in Start, so changing Emit later has no
 * effect here; a missing system only gives a warning.
 */
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Switches its particle system's emission on or off at start.</summary>
[RequireComponent(typeof(ParticleSystem))]
public class ParticleStartOptions : SceneComponent
{
    public bool Emit;
    public ParticleSystem? system;

    protected override void Start()
    {
        system = GetComponent<ParticleSystem>();
        if (system is null)
        {
            KitWarnings.Once(this, nameof(system), "is missing");
            return;
        }
        system.Emission.Enabled = Emit;
    }
}
