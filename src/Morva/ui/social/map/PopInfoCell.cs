/*
 * Shows one POP as a selectable row whose text, picture and click action all come from its
 * session. StartSession copies the values into the controls, while the button, wired once in
 * Awake, asks the current session for its action at click time. A row can therefore be reused for
 * another POP by starting a new session.
 */
using System.Globalization;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Social.Map;

/// <summary>A row of the cluster list: a POP's pin, its title and its date; the row selects the POP.</summary>
public class PopInfoCell : SessionedFlowController<PopInfoCell.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string title, DateTime date, Texture2D? icon, Action? onSelect)
        {
            Title = title;
            Date = date;
            Icon = icon;
            OnSelect = onSelect;
        }

        public string Title { get; }
        public DateTime Date { get; }
        public Texture2D? Icon { get; }
        public Action? OnSelect { get; }
    }

    [ResolveChild("text/name_text")] private Text? _nameText = null;
    [ResolveChild("text/date_text")] private Text? _dateText = null;
    [ResolveChild] private RawImage? _pinImage = null;
    [ResolveChild] private Button? _selectButton = null;

    public string NameText => _nameText?.Content ?? "";
    public string DateText => _dateText?.Content ?? "";
    public Texture2D? PinTexture => _pinImage?.Texture;
    public Button? SelectButton => _selectButton;

    protected override void Awake()
    {
        base.Awake();
        // Does nothing when there is no session or the session has no select action.
        _selectButton?.OnClick.AddListener(() => _activeSession?.OnSelect?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_nameText is not null) _nameText.Content = s.Title;
        // Short date pattern of the user's culture, without the time of day.
        if (_dateText is not null) _dateText.Content = s.Date.ToString("d", CultureInfo.CurrentCulture);
        // Assigned even when null, so a reused row does not keep the picture of the POP it showed
        // before.
        if (_pinImage is not null) _pinImage.Texture = s.Icon;
    }
}
