using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Bobs up and down (local height between -1 and 1) at a speed drawn at start, every physics step.</summary>
public class SinusoidalFloat : SceneComponent
{
    public float MinSpeed = 1f;
    public float MaxSpeed = 3f;
    public float currentSpeed;
    public float startTime;

    protected override void Start()
    {
        currentSpeed = MinSpeed + Random.Shared.NextSingle() * (MaxSpeed - MinSpeed);
        startTime = Time.TimeSinceStart;
    }

    protected override void FixedUpdate()
    {
        float s = PerformanceMath.Sin((Time.TimeSinceStart - startTime) * currentSpeed);
        Transform.LocalPosition = Transform.LocalPosition with { Y = s };
    }
}
