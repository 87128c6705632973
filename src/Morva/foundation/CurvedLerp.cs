using Morva.Engine;

namespace Morva.Foundation;

/// <summary>Progress shaped by an authored curve evaluated at t (not clamped before the end).</summary>
public class CurvedLerp : Lerp
{
    private readonly AnimationCurve _curve;

    public CurvedLerp(AnimationCurve curve, float time, Action? onFinished = null)
        : base(time, onFinished)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public override float CalculatePercent() => _curve.Evaluate(T);
}
