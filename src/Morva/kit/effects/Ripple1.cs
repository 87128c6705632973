namespace Morva.Kit;

/// <summary>Settings of the first ripple: rings spreading from the touched point.</summary>
[Serializable]
public class Ripple1
{
    /// <summary>How far the rings travel (0.1-1).</summary>
    public float Spread = 0.3f;
    /// <summary>How much the rings bend the picture (0.1-2).</summary>
    public float Amplitude = 0.8f;
    /// <summary>Width of a ring (0.02-0.1).</summary>
    public float Gap = 0.1f;
}
