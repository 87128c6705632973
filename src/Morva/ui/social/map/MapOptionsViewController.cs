/*
 * Passes clicks on the map's two option buttons and on back to the callbacks of the current
 * session, which the listeners read at click time because they are added once, in Awake. The shown
 * state lives in each button's sprite; the callbacks are told that a toggle happened, not which
 * way it went.
 */
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Social.Map;

/// <summary>Map options: show friends and show sponsored checkboxes and back.</summary>
public class MapOptionsViewController : SessionedViewController<MapOptionsViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onShowFriendsToggle, Action? onShowSponseredToggle, Action? onBack)
        {
            OnShowFriendsToggle = onShowFriendsToggle;
            OnShowSponseredToggle = onShowSponseredToggle;
            OnBack = onBack;
        }

        public Action? OnShowFriendsToggle { get; }
        public Action? OnShowSponseredToggle { get; }
        public Action? OnBack { get; }
    }

    [ResolveChild("content/back_button")] private Button? _backButton = null;
    [ResolveChild("content/show_friends_button")] private Button? _showFriendsButton = null;
    [ResolveChild("content/show_sponsored_button")] private Button? _showSponsoredButton = null;
    [ResolveResource("sprites", "ui_checkbox_checked")] private Sprite? _checked = null;
    [ResolveResource("sprites", "ui_checkbox_unchecked")] private Sprite? _unchecked = null;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(() => { if (_activeSession is { } s) s.OnBack?.Invoke(); });
        _showFriendsButton?.OnClick.AddListener(() => Toggle(_showFriendsButton, _activeSession?.OnShowFriendsToggle));
        _showSponsoredButton?.OnClick.AddListener(() => Toggle(_showSponsoredButton, _activeSession?.OnShowSponseredToggle));
    }

    private void Toggle(Button? button, Action? callback)
    {
        // Without a session or an image on the button, the click changes nothing and calls nobody.
        if (_activeSession is null || button?.SceneObject.GetComponent<Image>() is not { } image) return;
        // Any sprite but the checked one counts as unchecked, so a first click on a button with
        // some other sprite shows it checked.
        image.Sprite = ReferenceEquals(image.Sprite, _checked) ? _unchecked : _checked;
        callback?.Invoke();
    }
}
