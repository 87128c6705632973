/*
 * Reshapes the progress T: at T 0.5, power 2 gives 0.25 and power 0.5 about 0.71.
 */
namespace Morva.Foundation;

/// <summary>t raised to a power.</summary>
public class PowLerp : Lerp
{
    private readonly float _pow;

    public PowLerp(float time, float pow, Action? onFinished = null)
        : base(time, onFinished)
    {
        _pow = pow;
    }

    public override float CalculatePercent() => MathF.Pow(T, _pow);
}
