namespace Morva.Engine.Rendering;

/// <summary>A particle setting that is a constant or drawn uniformly between two constants.</summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;

    public MinMaxCurve(float constant) { Mode = ParticleCurveMode.Constant; ConstantMin = ConstantMax = constant; }

    public MinMaxCurve(float min, float max) { Mode = ParticleCurveMode.TwoConstants; ConstantMin = min; ConstantMax = max; }

    /// <summary>The constant (in two-constant mode, the upper one).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set { Mode = ParticleCurveMode.Constant; ConstantMin = ConstantMax = value; }
    }

    /// <summary>The value for a uniform random number in 0..1.</summary>
    public readonly float Evaluate(float random01) =>
        Mode == ParticleCurveMode.Constant ? ConstantMax : ConstantMin + (ConstantMax - ConstantMin) * random01;

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public override readonly string ToString() => Mode == ParticleCurveMode.Constant ? $"{ConstantMax}" : $"{ConstantMin}..{ConstantMax}";
}
