using Morva.Foundation;

namespace Morva.Ui.Framework.Transitions;

/// <summary>One show or hide movement, possibly of several pages at once.</summary>
public abstract class Transition
{
    public enum State
    {
        Inactive = 0,
        Active = 1,
        Finished = 2,
    }

    public abstract State CurrentState { get; }

    /// <summary>Advances the movement by this many seconds.</summary>
    public abstract void Tick(float deltaTime);

    /// <summary>Moves the subject with this transition; the token's cancel stops moving it (without completion).</summary>
    public abstract CancelToken Subscribe(TransitionSubject subject, Action? onFinished);
}
