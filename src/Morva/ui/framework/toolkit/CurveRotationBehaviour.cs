/*
 * Each frame adds to a running time, samples the curve at that time as a fraction of the period,
 * and sets the rotation outright, replacing all three local angles.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Turns its object about the view axis along a looping curve (spinners, wobbling icons).</summary>
public class CurveRotationBehaviour : SceneComponent
{
    [Serialized] public AnimationCurve _curve = AnimationCurve.Linear(0, 0, 1, 1);
    [Serialized] public float _timeScale = 1f;
    [Serialized] public float _magnitude = 360f;
    [Serialized] public float _elapsedTime;

    protected override void Update()
    {
        _elapsedTime += EngineTime.DeltaTime;
        float t = _timeScale != 0f ? _elapsedTime / _timeScale : 0f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, _magnitude * _curve.Evaluate(t));
        // Subtracting the period keeps the overshoot: with a period of 1, 1.02 becomes 0.02, not
        // 0.
        if (_elapsedTime > _timeScale) _elapsedTime -= _timeScale;
    }
}
