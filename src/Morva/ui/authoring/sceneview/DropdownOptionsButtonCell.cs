/*
 * Fills a dropdown row from its session and passes clicks to the session's action. The listener is
 * added once in Awake, while StartSession only replaces picture and text, so a row can be given
 * new sessions without stacking listeners.
 */
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>A button row of the options dropdown: a picture, a text and an action.</summary>
public class DropdownOptionsButtonCell : SessionedViewController<DropdownOptionsButtonCell.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string text, Sprite? sprite, Action? onClicked)
        {
            Text = text ?? "";
            Sprite = sprite;
            OnClicked = onClicked;
        }

        public string Text { get; }
        public Sprite? Sprite { get; }
        public Action? OnClicked { get; }
    }

    [ResolveChild("button")] private Button? _button = null;
    [ResolveChild("button/image")] private Image? _image = null;
    [ResolveChild("button/text")] private Text? _text = null;

    public Button? Button => _button;
    public string ShownText => _text?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        // Reads the active session at click time; without a session or an action the click does
        // nothing.
        _button?.OnClick.AddListener(() => _activeSession?.OnClicked?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_image is not null) _image.Sprite = s.Sprite;
        if (_text is not null) _text.Content = s.Text;
    }
}
