/*
 * Keeps a flag button in step with the IsFlagged value on its session. Click locks the button and
 * hands the opener a request, whose answer updates the session and leads to Refresh. Refresh
 * derives both the button's state and its text from that one value.
 */
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>
/// The flag row of the options dropdown: usable only while the POP is not flagged; a click waits on the
/// opener's answer, which says whether the POP is now flagged. A failure makes it usable again.
/// </summary>
public class DropdownOptionsButtonFlaggingCell : SessionedViewController<DropdownOptionsButtonFlaggingCell.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string flaggedText, string unflaggedText, bool isFlagged, Sprite? sprite, Action<FailableRequest<bool>>? onClickedWasSuccessful)
        {
            FlaggedText = flaggedText ?? "";
            UnflaggedText = unflaggedText ?? "";
            IsFlagged = isFlagged;
            Sprite = sprite;
            OnClickedWasSuccessful = onClickedWasSuccessful;
        }

        public string FlaggedText { get; }
        public string UnflaggedText { get; }
        /// <summary>
        /// Settable because the answer to a click is stored here, so the session still knows the
        /// result if it is started again.
        /// </summary>
        public bool IsFlagged { get; set; }
        public Sprite? Sprite { get; }
        public Action<FailableRequest<bool>>? OnClickedWasSuccessful { get; }
    }

    [ResolveChild("button")] private Button? _button = null;
    [ResolveChild("button/image")] private Image? _image = null;
    [ResolveChild("button/text")] private Text? _text = null;

    public Button? Button => _button;
    public string ShownText => _text?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        _button?.OnClick.AddListener(Click);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_image is not null) _image.Sprite = s.Sprite;
        Refresh();
    }

    private void Click()
    {
        if (_activeSession is not { } s) return;
        // Locked before the opener is called, so a second tap cannot send another request while
        // the first is waiting, and an immediate answer can still unlock it.
        if (_button is not null) _button.Interactable = false;
        s.OnClickedWasSuccessful?.Invoke(new FailableRequest<bool>(flagged =>
        {
            s.IsFlagged = flagged;
            // The answer may come after the row has moved to another session. The value is stored
            // on the session that asked, but the widgets are left alone unless that session is
            // still shown.
            if (ReferenceEquals(_activeSession, s)) Refresh();
        }, _ =>
        {
            // IsFlagged is unchanged here, so Refresh brings back the state from before the click.
            if (ReferenceEquals(_activeSession, s)) Refresh();
        }));
    }

    private void Refresh()
    {
        if (_activeSession is not { } s) return;
        if (_button is not null) _button.Interactable = !s.IsFlagged;
        if (_text is not null) _text.Content = s.IsFlagged ? s.FlaggedText : s.UnflaggedText;
    }
}
