using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework;

/// <summary>
/// Base of every page shown through the screen pool. One instance serves many sessions: a page sets everything it
/// shows in <see cref="StartSession"/> and drops its subscriptions in <see cref="EndSession"/>.
/// </summary>
public abstract class SessionedViewController<TSession> : SceneComponent, ICanEndSession, IHasTransitionHandler
    where TSession : FlowSession
{
    [ResolveSelf] protected TransitionSubject? _transitionSubject;

    protected TSession? _activeSession;

    /// <summary>The session on screen; none between sessions.</summary>
    public TSession? ActiveSession => _activeSession;

    public virtual TransitionSubject TransitionSubject =>
        _transitionSubject.IsAlive() ? _transitionSubject : _transitionSubject = SceneObject.GetOrAddComponent<TransitionSubject>();

    /// <summary>The creation hook: fills the page's resolved fields. Pages extend it to wire their buttons.</summary>
    protected override void Awake() => Resolve.Auto(this);

    /// <summary>
    /// Starts a session: the tap that opened the page is swallowed, so it never also acts on what lies behind it.
    /// Pages extend it to fill their widgets, calling this first.
    /// </summary>
    public virtual void StartSession(TSession s)
    {
        GestureRecognizer.Current?.InterruptTap();
        _activeSession = s;
    }

    /// <summary>Ends the session; pages extend it to drop subscriptions, calling this last.</summary>
    public virtual void EndSession() => _activeSession = null;
}
