using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework;

/// <summary>Something shown and hidden through a transition subject.</summary>
public interface IHasTransitionHandler
{
    TransitionSubject TransitionSubject { get; }
}
