using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social;

/// <summary>Moves and zooms a picture under the crop frame and cuts the square avatar out of it.</summary>
public class CropAvatarViewController : SessionedViewController<CropAvatarViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(AvatarInfoModel avatarInfo, Action<AvatarInfoModel>? onCropSuccess, Action? onCropFailure, Action? onBack)
        {
            this.avatarInfo = avatarInfo ?? throw new ArgumentNullException(nameof(avatarInfo));
            OnCropSuccess = onCropSuccess;
            OnCropFailure = onCropFailure;
            OnBack = onBack;
        }

        public AvatarInfoModel avatarInfo { get; }
        public Action<AvatarInfoModel>? OnCropSuccess { get; }
        public Action? OnCropFailure { get; }
        public Action? OnBack { get; }
    }

    [ResolveChild] private Button? _acceptButton = null;
    [ResolveChild] private Button? _backButton = null;
    private PictureCropper? _pictureCropper;
    [ResolveChild] private RawImage? _pictureImage = null;
    [ResolveChild] private Text? _errorText = null;

    public PictureCropper? Cropper => _pictureCropper;
    public RawImage? PictureImage => _pictureImage;
    public Button? AcceptButton => _acceptButton;
    public Button? BackButton => _backButton;

    protected override void Awake()
    {
        base.Awake();
        _acceptButton?.OnClick.AddListener(OnAcceptClicked);
        _backButton?.OnClick.AddListener(OnBackClicked);
        // found wherever it sits: the cropper moves its overlay up when it is created
        _pictureCropper = SceneObject.GetComponentInChildren<PictureCropper>(true);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_errorText is not null) _errorText.Content = "";
        // the last cut stays hidden until this picture is cut
        if (_pictureImage is not null) _pictureImage.Texture = null;
        if (_pictureCropper is not null && _pictureImage is not null) _pictureCropper.setPicture(s.avatarInfo, _pictureImage);
    }

    public override void EndSession()
    {
        // a page left without cutting must not go on moving its hidden picture
        _pictureCropper?.cancel();
        base.EndSession();
    }

    public void OnAcceptClicked()
    {
        if (_activeSession is not { } s) return;
        var picture = _pictureCropper?.cropImage();
        if (picture is null) s.OnCropFailure?.Invoke();
        else s.OnCropSuccess?.Invoke(new AvatarInfoModel(picture, s.avatarInfo.GetIsFromLibrary()));
    }

    public void OnBackClicked()
    {
        if (_activeSession is { } s) s.OnBack?.Invoke();
    }
}
