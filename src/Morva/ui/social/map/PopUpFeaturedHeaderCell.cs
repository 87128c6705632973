/*
 * Puts a heading text into a list row: the owner wraps the text in a Session and passes it to
 * SetData, which keeps it and updates the label.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social.Map;

/// <summary>A heading row of the front page's featured list.</summary>
public class PopUpFeaturedHeaderCell : CellView
{
    public sealed class Session : Morva.Ui.Framework.Scrollers.Data
    {
        public Session(string text)
        {
            Text = text;
        }

        public string Text { get; }
    }

    [ResolveChild] private Text? _headerText = null;
    private Session? _session;

    public Session? ActiveSession => _session;
    public string HeaderText => _headerText?.Content ?? "";

    protected override void Awake() => Resolve.Auto(this);

    public override void SetData(Morva.Ui.Framework.Scrollers.Data data)
    {
        // Data of another type, or null, leaves no session and gives an empty heading.
        _session = data as Session;
        if (_headerText is not null) _headerText.Content = _session?.Text ?? "";
    }
}
