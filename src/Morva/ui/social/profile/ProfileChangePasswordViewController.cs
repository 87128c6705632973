/*
 * Runs a form whose two fields are checked together on each change. Validate writes its result to
 * the session's two flags, to the warnings and to the Continue button, and Continue reads the
 * flags again before it calls the opener. StartSession empties the form, validates it and then
 * blanks the warnings. While the opener works, both buttons are off, and its answer counts only if
 * the same session is still active.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Social.Profile;

/// <summary>
/// The new-password form: a password of at least eight characters (spaces count) and its confirmation. Continue
/// hands both over and keeps the form busy until the opener answers.
/// </summary>
public class ProfileChangePasswordViewController : SessionedViewController<ProfileChangePasswordViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action<string, Request>? onContinue, Action? onBack)
        {
            OnContinue = onContinue;
            OnBack = onBack;
        }

        /// <summary>
        /// Written by Validate and read by Continue; true only for the field contents last checked.
        /// </summary>
        public bool IsPasswordOk { get; set; }
        public bool IsPasswordConfirmationOk { get; set; }
        public Action<string, Request>? OnContinue { get; }
        public Action? OnBack { get; }
    }

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild] private InputField? _passwordField = null;
    [ResolveChild] private InputField? _passwordConfirmationField = null;
    [ResolveChild] private Text? _passwordWarningText = null;
    [ResolveChild] private Text? _passwordConfirmationWarningText = null;
    [ResolveChild] private Button? _continueButton = null;
    [ResolveChild] private Button? _backButton = null;

    public InputField? PasswordField => _passwordField;
    public InputField? PasswordConfirmationField => _passwordConfirmationField;
    public string PasswordWarning => _passwordWarningText?.Content ?? "";
    public string ConfirmationWarning => _passwordConfirmationWarningText?.Content ?? "";
    public Button? ContinueButton => _continueButton;
    public Button? BackButton => _backButton;

    protected override void Awake()
    {
        base.Awake();
        // Both fields run the full check, because a change to the password can also make or break
        // the match with the confirmation.
        _passwordField?.OnValueChanged.AddListener(_ => Validate());
        _passwordConfirmationField?.OnValueChanged.AddListener(_ => Validate());
        _continueButton?.OnClick.AddListener(Continue);
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_passwordField is not null) _passwordField.Text = "";
        if (_passwordConfirmationField is not null) _passwordConfirmationField.Text = "";
        // Sets the flags and turns Continue off for the empty fields. It also writes both
        // "missing" warnings, so the next lines have to follow it to open the form without
        // complaints.
        Validate();
        if (_passwordWarningText is not null) _passwordWarningText.Content = "";
        if (_passwordConfirmationWarningText is not null) _passwordConfirmationWarningText.Content = "";
        // A form left while busy still has Back turned off, and the late answer of that session is
        // ignored, so each start turns it on itself.
        if (_backButton is not null) _backButton.Interactable = true;
    }

    /// <summary>
    /// Falls back to the key itself when there is no localization provider or it returns null.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;

    private void Validate()
    {
        if (_activeSession is not { } s) return;
        // Both flags are cleared first, so the branches below only have to set the ones that pass.
        s.IsPasswordOk = false;
        s.IsPasswordConfirmationOk = false;
        var p = _passwordField?.Text;
        var c = _passwordConfirmationField?.Text;
        string warning;
        // Eight spaces are reported as missing although they are long enough; spaces count only
        // beside other characters. "abcdefg" (7) is too short and "abcdefgh" (8) passes.
        if (string.IsNullOrWhiteSpace(p)) warning = Text("missing_password_warning");
        else if (p.Length > 7)
        {
            warning = "";
            s.IsPasswordOk = true;
        }
        else warning = Text("invalid_password_warning");
        if (_passwordWarningText is not null) _passwordWarningText.Content = warning;
        // Judged apart from the password's length: "abc" typed twice passes here, yet Continue
        // stays off because the password itself failed. The comparison is exact, so case and
        // spaces matter.
        if (string.IsNullOrWhiteSpace(c)) warning = Text("missing_password_confirmation_warning");
        else if (!string.Equals(c, p, StringComparison.Ordinal)) warning = Text("invalid_confirmation_password_confirmation_warning");
        else
        {
            warning = "";
            s.IsPasswordConfirmationOk = true;
        }
        if (_passwordConfirmationWarningText is not null) _passwordConfirmationWarningText.Content = warning;
        if (_continueButton is not null) _continueButton.Interactable = s.IsPasswordOk && s.IsPasswordConfirmationOk;
    }

    private void Continue()
    {
        // Checks the flags again, so a call to Continue does nothing on an unfinished form,
        // whatever state the button is in.
        if (_activeSession is not { IsPasswordOk: true, IsPasswordConfirmationOk: true } s) return;
        // Both buttons go off before the callback runs, so an opener that answers at once finds
        // them off and can turn them on again.
        if (_backButton is not null) _backButton.Interactable = false;
        if (_continueButton is not null) _continueButton.Interactable = false;
        // Passes only the password, as the confirmation is equal to it by now.
        s.OnContinue?.Invoke(_passwordField?.Text ?? "", new Request(() =>
        {
            // The answer may come after the form was closed or started again; the buttons then
            // belong to another session and are left alone.
            if (!ReferenceEquals(_activeSession, s)) return;
            if (_backButton is not null) _backButton.Interactable = true;
            if (_continueButton is not null) _continueButton.Interactable = true;
        }));
    }
}
