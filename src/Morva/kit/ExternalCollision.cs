/*
 * Each contact callback forwards straight to its matching delegate and nothing is queued, so
 * contacts before a handler is attached are lost.
 */
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Hands its object's contacts to code elsewhere, with the relaying object.</summary>
public class ExternalCollision : SceneComponent
{
    /// <summary>
    /// Attach with +=, since a plain assignment drops handlers already there.
    /// </summary>
    public Action<Collision, SceneObject>? CollisionEnterDelegate;
    public Action<Collision, SceneObject>? CollisionStayDelegate;
    public Action<Collision, SceneObject>? CollisionExitDelegate;

    /// <summary>
    /// Passing this component's own object lets one handler serve several relays.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => CollisionEnterDelegate?.Invoke(collision, SceneObject);
    protected override void OnCollisionStay(Collision collision) => CollisionStayDelegate?.Invoke(collision, SceneObject);
    protected override void OnCollisionExit(Collision collision) => CollisionExitDelegate?.Invoke(collision, SceneObject);
}
