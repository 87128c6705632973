using Morva.Foundation;

namespace Morva.Ui.Social;

/// <summary>
/// The app's standard dialog for a failed service request, as the social screens reach it: the flow layer's
/// scene static implements it, so these screens need not depend on the layer above them.
/// </summary>
public interface IServiceFailureDialog
{
    void Do(RequestFailure failure);

    /// <summary>Shows the dialog; <paramref name="onDismiss"/> runs once the user closed it.</summary>
    void Do(RequestFailure failure, Action onDismiss);
}
