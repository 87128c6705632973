namespace Morva.Engine.Rendering;

/// <summary>
/// Systems that burst where a particle of the owning system dies: each gets its own bursts' worth of particles
/// (at least one) at that point. A system listed here plays only through its owner.
/// </summary>
[Serializable]
public sealed class ParticleSubEmittersModule
{
    public bool Enabled = true;
    public List<ParticleSystem> Death = new();
}
