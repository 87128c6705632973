namespace Morva.Engine.Rendering;

/// <summary>How many particles a system emits: a rate per second and bursts at set times of each cycle.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    public bool Enabled = true;
    public MinMaxCurve RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
}
