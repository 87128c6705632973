namespace Morva.Engine.Rendering;

/// <summary>Tints particles from one colour at birth to another at death (multiplied with the start colour).</summary>
[Serializable]
public sealed class ParticleColorOverLifetime
{
    public bool Enabled;
    public Color Start = Color.White;
    public Color End = new(1, 1, 1, 0);
}
