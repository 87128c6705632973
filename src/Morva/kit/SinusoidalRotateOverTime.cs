using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Swings its object to and fro about an axis around a resting rotation (the thumbnails' slow turning).</summary>
public class SinusoidalRotateOverTime : SceneComponent
{
    /// <summary>The resting rotation, Euler degrees.</summary>
    public Vector3 OriginRotation;
    public Vector3 Axis = new(0, 1, 0);
    public float DegreesToRotateBetween = 35f;

    /// <summary>Degrees of the sine's argument per second.</summary>
    public float Speed = 80f;

    public float startTime;

    protected override void Start() => startTime = Time.TimeSinceStart;

    protected override void Update()
    {
        float s = PerformanceMath.Sin((Time.TimeSinceStart - startTime) * Speed);
        Transform.LocalRotation = EngineMath.Euler(OriginRotation) * EngineMath.Euler(Axis * (s * DegreesToRotateBetween));
    }
}
