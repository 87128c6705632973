using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A body held by its <see cref="GravityAttractor"/> instead of the world's gravity; it keeps its own rotation out of the simulation.</summary>
public class GravityBody : SceneComponent
{
    public GravityAttractor? attractor;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (!rb.IsAlive()) { KitWarnings.Once(this, "Rigidbody", "is missing"); return; }
        rb.FreezeRotation = true;
        rb.UseGravity = false;
    }

    protected override void Update()
    {
        if (!attractor.IsAlive()) { KitWarnings.Once(this, nameof(attractor)); return; }
        attractor.Attract(SceneObject);
    }
}
