using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A plain header line of the friends tab.</summary>
public class ProfileFriendHeaderCell : CellView
{
    public sealed class Session : Data
    {
        public Session(string text) => Text = text;

        public string Text { get; }
    }

    [ResolveChild("text")] private Text? _text = null;

    public string DisplayedText => _text?.Content ?? "";

    protected override void Awake() => Resolve.Auto(this);

    public override void SetData(Data data)
    {
        if (_text is not null) _text.Content = ((Session)data).Text;
    }
}
