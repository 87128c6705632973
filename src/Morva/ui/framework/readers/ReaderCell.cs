/*
 * Shows one paragraph in a list row: SetData checks that the item is a ReaderCell.Session,
 * remembers it and copies its text into the label.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Framework.Readers;

/// <summary>A paragraph of the scrolling reader.</summary>
public class ReaderCell : CellView
{
    public sealed class Session : Scrollers.Data
    {
        public Session(string content)
        {
            Content = content;
        }

        public string Content { get; }
    }

    [ResolveChild] private Text? _contentText = null;
    private Session? _activeSession;

    public Session? ActiveSession => _activeSession;

    protected override void Awake() => Resolve.Auto(this);

    public override void SetData(Scrollers.Data data)
    {
        // a reader cell shows reader paragraphs only
        var session = data as Session ?? throw new InvalidCastException(nameof(ReaderCell) + " was handed a " + data?.GetType().Name);
        // Stored only once the cast has passed, so a null item or one of another type throws and
        // leaves the previous session and text in place.
        _activeSession = session;
        if (_contentText is not null) _contentText.Content = session.Content;
    }
}
