/*
 * Drives another transform, not its own, in that transform's parent space. Both clocks stand still
 * while the target is missing or the lap time is not positive.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Ar.Behaviours;

/// <summary>A template's own figure eight: moves <see cref="_locomoted"/> along the path every frame.</summary>
public class FigureEightLocomoteBehaviour : SceneComponent
{
    public Transform? _locomoted;
    public float _sequenceTime = 10f;
    public float _figureRadius = 1f;
    public float _sinMagnitude = 0.1f;
    public float _sinFrequency = 7f;

    private float _sequenceProgress;
    private float _sequencePercent;
    /// <summary>
    /// Clock for the wobble; unlike the lap progress it is not wrapped, so the sine carries on
    /// smoothly across laps.
    /// </summary>
    private float _timeElapsed;
    private Vector3 _startPosition;

    public Vector3 StartPosition => _startPosition;

    protected override void Awake() => _startPosition = Transform.Position;

    protected override void Update()
    {
        var moved = _locomoted;
        if (!moved.IsAlive() || _sequenceTime <= 0) return;
        float dt = Time.DeltaTime;
        _timeElapsed += dt;
        _sequenceProgress += dt;
        _sequencePercent = _sequenceProgress / _sequenceTime;
        var previous = moved!.Position;
        moved.LocalPosition = FigureEightPath.At(_sequencePercent, _figureRadius) + new Vector3(0, FigureEightPath.Wobble(_timeElapsed, _sinFrequency, _sinMagnitude), 0);
        // Forward points back along the step just made; a step of 1e-6 units or less keeps the old
        // rotation, having no usable direction.
        if (Vector3.DistanceSquared(previous, moved.Position) > 1e-12f) moved.Forward = previous - moved.Position;
        if (_sequenceProgress > _sequenceTime) _sequenceProgress -= _sequenceTime;
    }
}
