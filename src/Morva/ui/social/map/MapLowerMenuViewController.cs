/*
 * Forwards clicks on the map's bottom-bar button to the current session's OnRecenter; the listener
 * is added once, in Awake, and reads the session at each click, so without a session or callback a
 * click does nothing.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Social.Map;

/// <summary>The map's bottom bar: recentre on the user.</summary>
public class MapLowerMenuViewController : SessionedViewController<MapLowerMenuViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onRecenter)
        {
            OnRecenter = onRecenter;
        }

        public Action? OnRecenter { get; }
    }

    [ResolveChild("band/")] private Button? _recenterButton = null;

    public Button? RecenterButton => _recenterButton;

    protected override void Awake()
    {
        base.Awake();
        _recenterButton?.OnClick.AddListener(() => _activeSession?.OnRecenter?.Invoke());
    }
}
