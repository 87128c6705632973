/*
 * Shows one pin of a row and keeps its size in step with the current choice. SetData binds a
 * Session, subscribes to its change event and eases to the right scale; each later event runs the
 * same easing. A tap only calls the session's OnSelected, so the size changes when the owner
 * raises the event and not through the tap itself. Cells can be bound again, so the old
 * subscription is dropped before a new one is made.
 */
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring.Publish;

using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A pin icon of the publish screen's row: full size when it is the chosen pin, half size otherwise.</summary>
public class PinSelectionCell : CellView
{
    public const float NotSelectedScale = 0.5f;
    public const float SelectedScale = 1f;
    public const float SelectionLerpTime = 0.27f;

    public sealed class Session : Data
    {
        public Session(PublishViewController.IHasPin pinSelection, Texture2D subjectPin, Texture2D subjectIcon, SubscribedEvent onPinSelectionChanged, Action? onSelected)
        {
            // The pin holder and the event are required, because the cell reads one and subscribes
            // to the other on binding.
            PinSelection = pinSelection ?? throw new ArgumentNullException(nameof(pinSelection));
            SubjectPin = subjectPin;
            SubjectIcon = subjectIcon;
            OnPinSelectionChanged = onPinSelectionChanged ?? throw new ArgumentNullException(nameof(onPinSelectionChanged));
            OnSelected = onSelected;
        }

        public PublishViewController.IHasPin PinSelection { get; }
        public Texture2D SubjectPin { get; }
        public Texture2D SubjectIcon { get; }
        public SubscribedEvent OnPinSelectionChanged { get; }
        public Action? OnSelected { get; }
    }

    [ResolveChild("select_button")] private Button? _selectButton = null;
    [ResolveChild("pin_image")] private RawImage? _pinImage = null;
    [ResolveChild("pin_image")] private RectScaleLerper? _scaler = null;

    private Session? _session;
    private CancelToken _subscription = CancelToken.Unused;

    public Session? Bound => _session;
    public float TargetScale { get; private set; } = SelectedScale;
    public Button? SelectButton => _selectButton;

    protected override void Awake()
    {
        Resolve.Auto(this);
        // Added once, and reads _session at the moment of the tap, so a cell bound again answers
        // for its present pin.
        _selectButton?.OnClick.AddListener(() => _session?.OnSelected?.Invoke());
    }

    /// <summary>
    /// Pins are compared by texture name, case included, not by reference, so two textures with the
    /// same name count as the same pin.
    /// </summary>
    public bool IsSelected => _session is { } s && string.Equals(s.PinSelection.Pin?.Name, s.SubjectPin.Name, StringComparison.Ordinal);

    public override void SetData(Data data)
    {
        // Must come first: otherwise a cell bound again would still react to the event of its
        // former session.
        _subscription.Cancel();
        _subscription = CancelToken.Unused;
        if (data is not Session s)
        {
            _session = null;
            if (_pinImage is not null) _pinImage.Texture = null;
            return;
        }
        _session = s;
        if (_pinImage is not null) _pinImage.Texture = s.SubjectIcon;
        // Jumps to full size before easing, so a reused cell starts from a known scale: the chosen
        // pin stays at 1, another shrinks from 1 to 0.5 in 0.27 s.
        _scaler?.Set(SelectedScale);
        _subscription = s.OnPinSelectionChanged.Subscribe(EaseToSelection);
        EaseToSelection();
    }

    private void EaseToSelection()
    {
        TargetScale = IsSelected ? SelectedScale : NotSelectedScale;
        _scaler?.Set(TargetScale, new EaseLerp(SelectionLerpTime));
    }

    protected override void OnDestroy() => _subscription.Cancel();
}
