namespace Morva.Engine.Rendering;

/// <summary>The main settings of a particle system: timing and the start values of new particles.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public MinMaxCurve StartLifetime = 5f;
    /// <summary>Factor on every drawn start lifetime.</summary>
    public float StartLifetimeMultiplier = 1f;
    public MinMaxCurve StartSpeed = 5f;
    public float StartSpeedMultiplier = 1f;
    public MinMaxCurve StartSize = 1f;
    public float StartSizeMultiplier = 1f;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's colour is drawn between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax;
    /// <summary>Factor on the physics gravity (0: no gravity).</summary>
    public float GravityModifier;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public float SimulationSpeed = 1f;
    public int MaxParticles = 1000;
}
