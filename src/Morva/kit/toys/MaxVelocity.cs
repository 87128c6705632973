using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A speed limit: after every frame a faster body is slowed to exactly <see cref="Velocity"/>, its direction kept.</summary>
public class MaxVelocity : SceneComponent
{
    public float Velocity = 10f;

    private Rigidbody? _body;

    protected override void LateUpdate()
    {
        var body = ToyBody.Of(this, ref _body);
        if (body is null) return;
        float max = KitWarnings.NotNegative(Velocity);
        var v = body.Velocity;
        if (v.LengthSquared() > max * max) body.Velocity = v.Normalized() * max;
    }
}
