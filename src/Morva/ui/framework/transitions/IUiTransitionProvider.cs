namespace Morva.Ui.Framework.Transitions;

/// <summary>Makes slide transitions; each one is meant for a single show or hide call.</summary>
public interface IUiTransitionProvider
{
    /// <summary>The slide duration in seconds.</summary>
    float Time { get; }

    Transition From(ScreenPos from);
    Transition From(ScreenPos from, Action? onFinished);
    Transition To(ScreenPos to);
    Transition To(ScreenPos to, Action? onFinished);
}
