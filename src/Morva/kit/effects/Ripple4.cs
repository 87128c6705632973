using Morva.Engine.Media;

namespace Morva.Kit;

/// <summary>Settings of the fourth ripple: a steady wave over the view, where a mask picture lets it.</summary>
[Serializable]
public class Ripple4
{
    /// <summary>Waves per second (0.1-1).</summary>
    public float Speed = 0.5f;
    /// <summary>Waves across the view (1-16).</summary>
    public float Frequency = 8.5f;
    /// <summary>How much the picture bends (0.001-0.1).</summary>
    public float Amplitude = 0.05f;
    /// <summary>Where the wave shows (red channel; none: everywhere).</summary>
    public Texture2D? Mask;
}
