using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine;

namespace Morva.Ar.Behaviours;

/// <summary>Once activated, circles its object around the viewer about the world's up axis.</summary>
public class OrbitUserBehaviour : IArBehaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 30f;

    private bool _orbiting;

    public bool IsOrbiting => _orbiting;

    public override void OnBehaviourActivated() => _orbiting = true;

    protected override void Update()
    {
        if (!_orbiting) return;
        var camera = Camera.Main;
        if (camera is null) return;
        Transform.RotateAround(camera.Transform.Position, EngineMath.Up, rotateSpeed * Time.DeltaTime);
    }
}
