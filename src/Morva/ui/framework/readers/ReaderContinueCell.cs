/*
 * Shows the button that ends the reader list. SetData takes the label and the callback from the
 * item, and the click listener runs the callback of whichever item the cell holds at that moment.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Framework.Readers;

/// <summary>The last cell of the scrolling reader: a button that moves on.</summary>
public class ReaderContinueCell : CellView
{
    public sealed class Session : Scrollers.Data
    {
        public Session(string message, Action? onClicked)
        {
            Message = message;
            OnClicked = onClicked;
        }

        public string Message { get; }
        public Action? OnClicked { get; }
    }

    [ResolveChild("continue_button/text")] private Text? _continueText = null;
    [ResolveChild] private Button? _continueButton = null;
    private Session? _activeSession;

    public Session? ActiveSession => _activeSession;
    public Button? ContinueButton => _continueButton;

    protected override void Awake()
    {
        Resolve.Auto(this);
        // Added here and not in SetData, which runs again for each item the cell is given;
        // listeners would pile up there and one click would fire several times.
        _continueButton?.OnClick.AddListener(() => _activeSession?.OnClicked?.Invoke());
    }

    public override void SetData(Scrollers.Data data)
    {
        var session = data as Session ?? throw new InvalidCastException(nameof(ReaderContinueCell) + " was handed a " + data?.GetType().Name);
        _activeSession = session;
        if (_continueText is not null) _continueText.Content = session.Message;
    }
}
