using Morva.Engine;

namespace Morva.Kit;

/// <summary>Settings of the third ripple: the whole view wobbles like water with a reflection below a level.</summary>
[Serializable]
public class Ripple3
{
    /// <summary>Height of the water line, from the bottom (0-1).</summary>
    public float Level = 0.2f;
    /// <summary>How much the picture wobbles (0-0.02).</summary>
    public float Amplitude = 0.005f;
    /// <summary>How fast it wobbles (1-16).</summary>
    public float Velocity = 3f;
    /// <summary>How strongly the water mirrors the view (0-1).</summary>
    public float ReflectionLevel = 0.4f;
    /// <summary>Tint of the water.</summary>
    public Color Overlay = Color.White;
}
