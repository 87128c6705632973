/*
 * Shows a single button whose text, colour and action come from the Session given to SetData.
 * Awake adds one click listener, and that listener reads the current session at click time, so
 * refilling the row changes the action without adding listeners.
 */
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>One wide button of the friends tab (more suggestions, find friends, invite contacts).</summary>
public class ProfileFriendOneButtonCell : CellView
{
    public sealed class Session : Data
    {
        public Session(string text, Color backgroundColor, Action? onClicked)
        {
            Text = text;
            BackgroundColor = backgroundColor;
            OnClicked = onClicked;
        }

        public string Text { get; }
        public Color BackgroundColor { get; }
        public Action? OnClicked { get; }
    }

    /// <summary>
    /// The button and its background are two components of the same child, so both fields use the
    /// path "button".
    /// </summary>
    [ResolveChild("button")] private Button? _button = null;
    [ResolveChild("button")] private Image? _background = null;
    [ResolveChild("button/text")] private Text? _text = null;

    private Session? _session;

    public string DisplayedText => _text?.Content ?? "";
    /// <summary>
    /// Clear stands in when the background was not found.
    /// </summary>
    public Color BackgroundColor => _background?.Color ?? Color.Clear;
    public Button? Button => _button;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _button?.OnClick.AddListener(() => _session?.OnClicked?.Invoke());
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        if (_text is not null) _text.Content = s.Text;
        if (_background is not null) _background.Color = s.BackgroundColor;
    }
}
