/*
 * Puts its session's text into a heading row when the session starts; a null text becomes an empty
 * string, and the row takes no input.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>A heading row of the options dropdown.</summary>
public class DropdownOptionsHeaderCell : SessionedViewController<DropdownOptionsHeaderCell.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string text) => Text = text ?? "";

        public string Text { get; }
    }

    [ResolveChild("text")] private Text? _text = null;

    public string ShownText => _text?.Content ?? "";

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_text is not null) _text.Content = s.Text;
    }
}
