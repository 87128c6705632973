/*
 * Sets its object's local position each frame from the lap time, taking the loops and the wobble
 * from FigureEightPath; activation changes nothing.
 */
using System.Numerics;
using Morva.Engine.Hosting;

namespace Morva.Ar.Behaviours;

/// <summary>Moves its object along a figure eight from the moment it exists, whatever its trigger does.</summary>
public class FigureEightBehaviour : IArBehaviour
{
    public float _sequenceTime = 10f;
    public float _figureRadius = 1f;
    public float _sinMagnitude = 0.1f;
    /// <summary>
    /// Divides the time inside the sine, so a larger value slows the wobble: 7 gives a period of
    /// about 44 s.
    /// </summary>
    public float _sinFrequency = 7f;

    private float _sequenceProgress;

    protected override bool UsesBakedTrigger => false;

    public override void OnBehaviourActivated()
    {
    }

    protected override void Update()
    {
        if (_sequenceTime <= 0) return;
        _sequenceProgress += Time.DeltaTime;
        float p = _sequenceProgress / _sequenceTime;
        var previous = Transform.Position;
        Transform.LocalPosition = FigureEightPath.At(p, _figureRadius) + new Vector3(0, FigureEightPath.Wobble(Time.TimeSinceStart, _sinFrequency, _sinMagnitude), 0);
        if (Vector3.DistanceSquared(previous, Transform.Position) > 1e-12f) Transform.Forward = previous - Transform.Position;
        // Subtracting keeps the overshoot, so 10.02 s becomes 0.02 s and the pace stays even.
        if (_sequenceProgress > _sequenceTime) _sequenceProgress -= _sequenceTime;
    }
}
