/*
 * Shows a header whose arrow tells whether the block below it is unfolded. The cell holds no fold
 * state of its own: a click only calls OnToggle, and the owner has to flip its state and fill the
 * row again with a new Session. SetData then sets the arrow, turning it if DoRotate is set.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>The header of a block that folds: its arrow points down (0 degrees) expanded and up (180) collapsed.</summary>
public class ProfileFriendHeaderExpandCell : CellView
{
    public const float ExpandedAngle = 0f;
    public const float CollapsedAngle = 180f;
    public const float RotateTime = 0.2f;

    public sealed class Session : Data
    {
        public Session(string text, bool initialOrientation, bool doRotate, Action? onToggle)
        {
            Text = text;
            InitialOrientation = initialOrientation;
            DoRotate = doRotate;
            OnToggle = onToggle;
        }

        public string Text { get; }
        public bool InitialOrientation { get; }
        public bool DoRotate { get; }
        public Action? OnToggle { get; }
    }

    [ResolveChild("text")] private Text? _text = null;
    [ResolveChild("arrow")] private RectRotationLerper? _arrow = null;
    [ResolveChild("toggle_button")] private Button? _toggleButton = null;

    private Session? _session;

    public string DisplayedText => _text?.Content ?? "";
    public RectRotationLerper? Arrow => _arrow;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _toggleButton?.OnClick.AddListener(OnToggleExpandClicked);
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        if (_text is not null) _text.Content = s.Text;
        // The text is set before this return, so a row without an arrow still shows its title.
        if (_arrow is null) return;
        float to = s.InitialOrientation ? ExpandedAngle : CollapsedAngle;
        // The turn begins at the opposite angle because the session already carries the new state:
        // just expanded, InitialOrientation is true and the arrow goes from 180 to 0.
        if (s.DoRotate) _arrow.Set(s.InitialOrientation ? CollapsedAngle : ExpandedAngle, to, new EaseLerp(RotateTime));
        // a still arrow shows its block's state, also on a recycled row
        else _arrow.Set(to);
    }

    public void OnToggleExpandClicked() => _session?.OnToggle?.Invoke();
}
