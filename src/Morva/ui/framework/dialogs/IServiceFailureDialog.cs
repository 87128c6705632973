using Morva.Foundation;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>What screens ask of the app's failure dialog (a flow service): show a failed request, then run the dismissal.</summary>
public interface IServiceFailureDialog
{
    void Do(RequestFailure failure);

    void Do(RequestFailure failure, Action? onDismiss);
}
