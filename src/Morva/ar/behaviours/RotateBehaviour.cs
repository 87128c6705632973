using System.Numerics;
using Morva.Engine.Hosting;

namespace Morva.Ar.Behaviours;

/// <summary>Once activated, spins its object about one of its own axes.</summary>
public abstract class RotateBehaviour : IArBehaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 60f;

    private bool _spinning;

    public bool IsSpinning => _spinning;

    /// <summary>The object's own axis it spins about.</summary>
    protected abstract Vector3 Axis { get; }

    public override void OnBehaviourActivated() => _spinning = true;

    protected override void Update()
    {
        if (_spinning) Transform.Rotate(Axis, rotateSpeed * Time.DeltaTime, worldSpace: false);
    }
}
