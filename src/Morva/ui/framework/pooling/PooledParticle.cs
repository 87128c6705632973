using Morva.Engine.Rendering;
using Morva.Foundation;

namespace Morva.Ui.Framework.Pooling;

/// <summary>A pooled particle burst: emits once and goes back to its pool when its last particle has died.</summary>
public class PooledParticle : PooledBehaviour
{
    [ResolveSelf] private ParticleSystem? _particles = null;

    protected override void Awake() => Resolve.Auto(this);

    public void EmitThenEnd(int count) => _particles?.Emit(count);

    protected override void Update()
    {
        if (_particles is null || _particles.ParticleCount == 0) ReturnToPool();
    }
}
