using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ui.Framework;

/// <summary>Base of the flow states and of widgets that are shown without the screen pool.</summary>
public abstract class SessionedFlowController<TSession> : SceneComponent
    where TSession : FlowSession
{
    protected TSession? _activeSession;

    public TSession? ActiveSession => _activeSession;

    /// <summary>The creation hook: fills the resolved fields.</summary>
    protected override void Awake() => Resolve.Auto(this);

    public virtual void StartSession(TSession s) => _activeSession = s;

    public virtual void EndSession() => _activeSession = null;
}
