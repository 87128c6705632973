using System.Globalization;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>The date and time above a group of chat messages, on the side of the message that follows it.</summary>
public class ChatDateCell : CellView
{
    public sealed class Session : Data
    {
        public Session(DateTime date, bool isLocalUser)
        {
            Date = date;
            IsLocalUser = isLocalUser;
        }

        public DateTime Date { get; }
        public bool IsLocalUser { get; }
    }

    [ResolveChild("text")] private Text? _text = null;
    private Session? _session;

    public string DisplayedText => _text?.Content ?? "";

    protected override void Awake() => Resolve.Auto(this);

    public override void SetData(Data data)
    {
        _session = (Session)data;
        RefreshCellView();
    }

    public void RefreshCellView()
    {
        if (_session is null || _text is null) return;
        _text.Content = Format(_session.Date);
    }

    /// <summary>"3/7/2018 09:05 PM": month, day and year without leading zeros, then the 12-hour clock.</summary>
    public static string Format(DateTime date) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2} ", date.Month, date.Day, date.Year)
        + date.ToString("hh:mm tt", CultureInfo.InvariantCulture);
}
