using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Turns steadily by <see cref="RotationSpeed"/> (Euler degrees per second), locally or in the world.</summary>
public class RotateOverTime : SceneComponent
{
    public Vector3 RotationSpeed;
    public bool Local = true;

    protected override void Update()
    {
        var turn = EngineMath.Euler(RotationSpeed * Time.DeltaTime);
        if (Local) Transform.LocalRotation *= turn;
        else Transform.Rotation *= turn;
    }
}
