/*
 * Shows the subject's display name when a session starts and passes a press on Back to that
 * session's callback.
 */
using Morva.Data;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Social.Profile;

/// <summary>The header of another user's profile: their name and back. Nothing in the app opens it yet.</summary>
public class ProfileOtherHeaderViewController : SessionedViewController<ProfileOtherHeaderViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ProfileModel subject, Action? onBack)
        {
            // StartSession reads the name from Subject without a check, so null is refused here.
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnBack = onBack;
        }

        public ProfileModel Subject { get; }
        public Action? OnBack { get; }
    }

    [ResolveChild] private Text? _nameText = null;
    [ResolveChild] private Button? _backButton = null;

    public string NameText => _nameText?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        // Added once and looks up the session on each click, so it serves later sessions too and
        // does nothing without a session or an OnBack.
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Copied once at the start, so a later change of the name shows only after another start.
        // A missing name gives an empty text.
        if (_nameText is not null) _nameText.Content = s.Subject.DisplayName ?? "";
    }
}
