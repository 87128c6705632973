using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Base of every creature behaviour: it proposes moves, looks, pushes and focus to the creature's
/// <see cref="AIBrain"/> and never moves the body itself. Looks and focus asked through the helpers here belong
/// to this behaviour and are released when it is disabled or destroyed.
/// </summary>
[RequireComponent(typeof(AIBrain))]
public class AIBehaviour : SceneComponent
{
    public AIBrain? ConnectedBrain;

    protected override void Awake()
    {
        // added together with its brain (which the brain's own creation could not see yet)
        var brain = GetComponent<AIBrain>();
        if (ConnectedBrain is null && brain is not null && brain.AcceptsBehaviours) brain.ConnectBehaviour(this);
    }

    public virtual void ConnectToBrain(AIBrain brain) => ConnectedBrain = brain;

    /// <summary>A move request of this behaviour (see <see cref="AIBrain.MoveTo"/>).</summary>
    protected void RequestMove(Vector3 point, int priority)
    {
        if (Brain() is { } brain) brain.MoveTo(point, priority);
    }

    /// <summary>A look request owned by this behaviour while it stands.</summary>
    protected bool RequestLook(Vector3 direction, int priority) => Brain() is { } brain && brain.LookAt(direction, priority, this);

    /// <summary>Ends the look request when it is this behaviour's.</summary>
    protected void ReleaseLook()
    {
        if (ConnectedBrain.IsAlive() && ReferenceEquals(ConnectedBrain.LookOwner, this)) ConnectedBrain.StopLooking();
    }

    /// <summary>Pins the brain (and with <paramref name="here"/> its target at its position) on behalf of this behaviour.</summary>
    protected void FocusBrain(bool here)
    {
        if (Brain() is { } brain) brain.Focus(here, this);
    }

    /// <summary>Ends the focus when it is this behaviour's.</summary>
    protected void ReleaseFocus()
    {
        if (ConnectedBrain.IsAlive() && ReferenceEquals(ConnectedBrain.FocusOwner, this)) ConnectedBrain.UnFocus();
    }

    protected void Push(Vector3 extraForce) => Brain()?.MovePush(extraForce);

    protected override void OnDisable() => ReleaseRequests();

    protected override void OnDestroy() => ReleaseRequests();

    private void ReleaseRequests()
    {
        ReleaseLook();
        ReleaseFocus();
    }

    private AIBrain? Brain()
    {
        if (ConnectedBrain.IsAlive()) return ConnectedBrain;
        KitWarnings.Once(this, nameof(ConnectedBrain));
        return null;
    }
}
