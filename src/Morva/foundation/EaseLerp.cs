/*
 * Gives a Lerp an S-shaped course, slow at both ends and fastest in the middle.
 */
namespace Morva.Foundation;

/// <summary>Eased in and out: t³ / (t³ + (1 − t)³).</summary>
public class EaseLerp : Lerp
{
    public const float Ease = 3;

    public EaseLerp(float time, Action? onFinished = null)
        : base(time, onFinished)
    {
    }

    public override float CalculatePercent()
    {
        float t = T;
        float a = t * t * t;
        float u = 1 - t;
        float b = u * u * u;
        // The divisor is smallest at t = 0.5, where it is 0.25, so it cannot be zero.
        return a / (a + b);
    }
}
