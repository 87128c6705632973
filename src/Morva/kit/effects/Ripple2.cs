namespace Morva.Kit;

/// <summary>Settings of the second ripple: a wave train whose strength fades frame by frame.</summary>
[Serializable]
public class Ripple2
{
    /// <summary>Strength of a new ripple (0.01-0.06).</summary>
    public float StrengthInit = 0.03f;
    /// <summary>Strength lost per rendered frame (0.0001-0.0008).</summary>
    public float StrengthDecay = 0.0002f;
    /// <summary>Width of the wave train (0.1-1).</summary>
    public float Spread = 0.3f;
    /// <summary>Waves across the train (0-64).</summary>
    public float Frequence = 24f;
    /// <summary>How fast the train travels (8-32).</summary>
    public float Velocity = 16f;
}
