/*
 * Start settles which object's DestroyLink to use, and ProjectileFired then adds each projectile
 * to that link's list after the base handling, or skips this when linking is off or the link is
 * gone.
 */
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>A launcher whose projectiles go when a chosen object goes (through that object's <see cref="DestroyLink"/>).</summary>
public class WorldObjectSpawner : RigidbodyLauncher
{
    public bool LinkObjectDeaths;
    public SceneObject? LinkToThisObject;
    public DestroyLink? DL;
    public bool TrackObject;
    public bool AwardPoints = true;

    protected override void Start()
    {
        base.Start();
        if (!LinkObjectDeaths) return;
        // Without a live target the launcher's own object is linked, so its projectiles follow the
        // launcher.
        var linked = LinkToThisObject.IsAlive() ? LinkToThisObject : SceneObject;
        DL = linked.GetComponent<DestroyLink>() ?? linked.AddComponent<DestroyLink>();
    }

    public override void ProjectileFired(Rigidbody proj)
    {
        base.ProjectileFired(proj);
        if (LinkObjectDeaths && DL.IsAlive()) DL.Linked.Add(proj.SceneObject);
    }
}
