/*
 * Runs a screen on which the user looks at an avatar picture, asks for another one or submits the
 * one shown. StartSession fills the widgets from the session and decides whether submitting is
 * allowed; the click handlers wired in Awake then pass control to the session's callbacks.
 * Submitting shows the loading image, which doubles as the busy flag, and hands the caller a
 * FailableRequest whose answer leads to hiding it again. Answers are matched by reference to the
 * session that sent them, so a late one leaves a newer session's screen alone.
 */
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social;

/// <summary>Shows the avatar picture (or the default avatar) and submits it; a failed submit shows the failure dialog.</summary>
public class AvatarEditViewController : SessionedViewController<AvatarEditViewController.Session>
{
    public const string LooksGreatText = "Looks great!";
    public const string TakePictureText = "Take an avatar picture!";

    public sealed class Session : FlowSession
    {
        public Session(AvatarInfoModel avatar, string continueText, Action? onCameraAvatar, Action<AvatarInfoModel>? onPremadeAvatar,
            Action<AvatarInfoModel, FailableRequest>? onSubmit, Action? onCancel)
        {
            // Null is accepted here and replaced, so StartSession and OnAcceptClicked can use
            // Avatar without a check.
            Avatar = avatar ?? AvatarInfoModel.Empty;
            ContinueText = continueText;
            OnCameraAvatar = onCameraAvatar;
            OnPremadeAvatar = onPremadeAvatar;
            OnSubmit = onSubmit;
            OnCancel = onCancel;
        }

        public AvatarInfoModel Avatar { get; }
        /// <summary>
        /// StartSession sets this from the avatar's own picture, and OnAcceptClicked refuses to
        /// submit while it is false.
        /// </summary>
        public bool IsAvatarOk { get; set; }
        public string ContinueText { get; }
        public Action? OnCameraAvatar { get; }
        public Action<AvatarInfoModel>? OnPremadeAvatar { get; }
        public Action<AvatarInfoModel, FailableRequest>? OnSubmit { get; }
        public Action? OnCancel { get; }
    }

    [ResolveStatic] private IServiceFailureDialog? _emblemTextFromServiceFailure = null;
    [ResolveChild("content/")] private Button? _useCameraButton = null;
    [ResolveChild("content/")] private Button? _useDefaultAvatarButton = null;
    [ResolveChild] private Button? _continueButton = null;
    [ResolveChild("content/")] private Button? _pictureButton = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("content/")] private Text? _warningText = null;
    [ResolveChild("content/")] private Text? _descriptionText = null;
    [ResolveChild("continue_button/text")] private Text? _continueText = null;
    [ResolveChild("content/picture_button/picture_image")] private RawImage? _pictureImage = null;
    [ResolveChild] private SceneObject? _loadingImage = null;
    [Serialized] private Texture2D? _defaultAvatar;

    public Texture2D? DefaultAvatar
    {
        get => _defaultAvatar;
        set => _defaultAvatar = value;
    }

    public Button? ContinueButton => _continueButton;
    public Button? BackButton => _backButton;
    public Button? UseCameraButton => _useCameraButton;
    public Button? UseDefaultAvatarButton => _useDefaultAvatarButton;
    /// <summary>
    /// This can be the default avatar, so a non-null value doesn't prove that the session's avatar
    /// has a picture; IsAvatarOk tells that.
    /// </summary>
    public Texture2D? ShownPicture => _pictureImage?.Texture;
    public string DescriptionText => _descriptionText?.Content ?? "";
    public string ContinueText => _continueText?.Content ?? "";
    /// <summary>
    /// There is no separate busy field: the loading image's active flag is the state, so toggling
    /// the image also opens or closes the guard in OnAcceptClicked.
    /// </summary>
    public bool IsBusy => _loadingImage is { ActiveSelf: true };

    protected override void Awake()
    {
        base.Awake();
        if (_defaultAvatar is null) Debug.LogError(GetType().Name + " encountered unset default avatar!");
        _useCameraButton?.OnClick.AddListener(OnUseCameraClicked);
        _pictureButton?.OnClick.AddListener(OnUseCameraClicked);
        _useDefaultAvatarButton?.OnClick.AddListener(OnUseDefaultAvatarClicked);
        _continueButton?.OnClick.AddListener(OnAcceptClicked);
        _backButton?.OnClick.AddListener(OnCancelClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Clears a busy state left by an earlier session, whose late answer is ignored by the
        // reference checks and so could no longer clear it.
        SetForBusyState(false);
        var picture = s.Avatar.getPicture();
        // Taken before the fallback to the default avatar below, so showing the default picture
        // doesn't enable the continue button.
        s.IsAvatarOk = picture is not null;
        if (_pictureImage is not null) _pictureImage.Texture = picture ?? _defaultAvatar;
        if (_warningText is not null) _warningText.Content = "";
        if (_continueText is not null) _continueText.Content = s.ContinueText;
        if (_descriptionText is not null) _descriptionText.Content = s.IsAvatarOk ? LooksGreatText : TakePictureText;
        if (_backButton is not null) _backButton.Interactable = true;
        if (_continueButton is not null) _continueButton.Interactable = s.IsAvatarOk;
    }

    public void SetForBusyState(bool isBusy)
    {
        _loadingImage?.SetActive(isBusy);
        // The continue button keeps its state here; a second submit is held off by the IsBusy test
        // in OnAcceptClicked.
        if (_backButton is not null) _backButton.Interactable = !isBusy;
    }

    public void OnUseCameraClicked() => _activeSession?.OnCameraAvatar?.Invoke();

    public void OnUseDefaultAvatarClicked()
    {
        // The default picture goes out in a new model and the session's own Avatar stays as it
        // was, so this screen changes when the caller starts another session with the choice.
        if (_activeSession is { } s) s.OnPremadeAvatar?.Invoke(new AvatarInfoModel(_defaultAvatar, false));
    }

    public void OnAcceptClicked()
    {
        if (_activeSession is not { IsAvatarOk: true } s || IsBusy) return;
        // Must come before the callback: a caller that answers at once would otherwise clear the
        // state first and leave the screen busy.
        SetForBusyState(true);
        s.OnSubmit?.Invoke(s.Avatar, new FailableRequest(() =>
        {
            if (ReferenceEquals(_activeSession, s)) SetForBusyState(false);
        }, failure =>
        {
            if (!ReferenceEquals(_activeSession, s)) return;
            void Settle()
            {
                // Checked a second time because the dialog may call this much later, when another
                // session is on the screen.
                if (ReferenceEquals(_activeSession, s)) SetForBusyState(false);
            }
            // With a dialog the screen stays busy until the dialog calls Settle; without one it is
            // released at once.
            if (_emblemTextFromServiceFailure is null) Settle();
            else _emblemTextFromServiceFailure.Do(failure, Settle);
        }));
    }

    public void OnCancelClicked() => _activeSession?.OnCancel?.Invoke();
}
