/*
 * Outcome values for LoadingTracker, which starts at InProgress and reports changes.
 */
namespace Morva.Foundation;

public enum LoadingState
{
    InProgress = 0,
    Success = 1,
    Failure = 2,
}
