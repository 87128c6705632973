using System.Numerics;
using Morva.Engine.Hosting;

namespace Morva.Kit;

/// <summary>
/// Bobs the object itself (not through the brain) along <see cref="WaveAxis"/> (its own axes) up to
/// <see cref="WaveDistance"/> either side of where it started, <see cref="FrequencyPerSecond"/> times a second.
/// </summary>
public class SinusoidalMovementBehaviour : AIBehaviour
{
    public float FrequencyPerSecond = 1f;
    public float WaveDistance = 0.3f;
    public Vector3 WaveAxis = new(1, 0, 0);
    /// <summary>Degrees, kept in 0..360.</summary>
    public float phase;

    protected override void FixedUpdate()
    {
        // each step moves by the change of the wave since the last, so the object swings about its place
        // instead of drifting off with the sum of the wave's values
        float before = PerformanceMath.Sin(phase);
        phase = (phase + Time.FixedDeltaTime * 360f * FrequencyPerSecond) % 360f;
        if (phase < 0f) phase += 360f;
        float change = PerformanceMath.Sin(phase) - before;
        if (change == 0f) return;
        Transform.Position += Transform.TransformDirection(WaveAxis) * (change * WaveDistance);
    }
}
