/*
 * Fills a recycled list row from the Session given to SetData and sends its view, edit and delete
 * actions through Act. Act turns the buttons off, hands the action a request and turns them on
 * again when it is answered. Rows are reused, so a generation number ties each answer to the data
 * the row held when the action began. The date text and pin are kept on the Session, not the row,
 * and so outlive the recycling.
 */
using System.Globalization;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social.Profile;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A POP of the library: pin, name and date, view and edit, and a two-second hold over the row that deletes it.</summary>
public class ProfilePopCell : CellView
{
    public sealed class Session : Data
    {
        public Session(VertexModel subject, Action<Request>? onEdit, Action<Request>? onView, Action<Request>? onDelete)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnEdit = onEdit;
            OnView = onView;
            OnDelete = onDelete;
        }

        public VertexModel Subject { get; }
        public Action<Request>? OnEdit { get; }
        public Action<Request>? OnView { get; }
        public Action<Request>? OnDelete { get; }

        // worked out the first time the row is shown, so scrolling back over it allocates nothing
        internal string? DateText;
        internal Texture2D? Pin;
        /// <summary>
        /// Tells "looked up, no pin found" from "not looked up yet", which a null Pin alone cannot;
        /// without it a POP without a pin would be looked up on each showing.
        /// </summary>
        internal bool HasPin;
    }

    [ResolveChild("text/name_text")] private Text? _nameText = null;
    [ResolveChild("text/date_text")] private Text? _dateText = null;
    [ResolveChild] private RawImage? _pinImage = null;
    [ResolveChild] private Button? _viewButton = null;
    [ResolveChild] private Button? _editButton = null;
    [ResolveChild] private HoldableButton? _holdButton = null;
    [ResolveResource(Folders.Pin, "pin_default_blue")] private Texture2D? _artPin = null;
    private Session? _session;
    /// <summary>
    /// Goes up with each SetData, which makes requests begun earlier out of date.
    /// </summary>
    private int _busyGeneration;

    public Session? CurrentSession => _session;
    public string NameText => _nameText?.Content ?? "";
    public string DateText => _dateText?.Content ?? "";
    public Texture2D? PinTexture => _pinImage?.Texture;
    public Button? ViewButton => _viewButton;
    public Button? EditButton => _editButton;
    public HoldableButton? HoldButton => _holdButton;
    /// <summary>
    /// Read from the view button, so it is false when the row has no such button.
    /// </summary>
    public bool IsBusy => _viewButton is { Interactable: false };

    protected override void Awake()
    {
        // Has to run first: it fills the fields, and the ?. calls below would silently add no
        // listener to a field that is still null.
        Resolve.Auto(this);
        // The callback is read from the session at click time, so the listeners added here serve
        // each POP the row later shows.
        _viewButton?.OnClick.AddListener(() => Act(_session?.OnView));
        _editButton?.OnClick.AddListener(() => Act(_session?.OnEdit));
        _holdButton?.OnHoldFinished.Subscribe(() => Act(_session?.OnDelete));
    }

    public override void SetData(Data data)
    {
        // Data of another type leaves the row as it was.
        if (data is not Session s) return;
        _session = s;
        // Raised before the buttons are turned on, so an open request of the previous POP can no
        // longer change them.
        _busyGeneration++;
        SetBusy(false);
        if (_nameText is not null) _nameText.Content = s.Subject.Name ?? "";
        // Formatted as a short date on first showing and then kept, so a later change of culture
        // does not alter it.
        if (_dateText is not null) _dateText.Content = s.DateText ??= s.Subject.Created.ToString("d", CultureInfo.CurrentCulture);
        if (_pinImage is not null)
        {
            if (!s.HasPin)
            {
                // A POP without a pin name skips the lookup and keeps null.
                s.Pin = string.IsNullOrEmpty(s.Subject.PinName) ? null : ResolveResource.Get<Texture2D>(s.Subject.PinName, Folders.Pin, false);
                s.HasPin = true;
            }
            // The default pin is chosen here and not stored in the Session, so Pin stays null for
            // a POP without its own.
            _pinImage.Texture = s.Pin ?? _artPin;
        }
    }

    private void Act(Action<Request>? action)
    {
        if (action is null || _session is null) return;
        // An action begun at generation 4 remembers 4; once SetData has made it 5, its answer no
        // longer matches and is ignored.
        int generation = _busyGeneration;
        // Comes before the action, since an action may answer its request at once; in the other
        // order the row would stay busy.
        SetBusy(true);
        action(new Request(() =>
        {
            // a row recycled for another POP meanwhile stays as that one has it
            if (generation == _busyGeneration) SetBusy(false);
        }));
    }

    private void SetBusy(bool busy)
    {
        if (_viewButton is not null) _viewButton.Interactable = !busy;
        if (_editButton is not null) _editButton.Interactable = !busy;
    }
}
