/*
 * Produces an avatar picture in one of two ways and hands it to the session's SetAvatar.
 * CapturePhoto waits for the end of the frame and then renders the AR camera or crops the front
 * camera's frame, depending on cameraType. openImageGallery leads through retreiveImage to the
 * plug-in, whose scaled copy comes back as a message to setImage. StartSession swaps the AR
 * camera's culling mask and EndSession restores it, so the two must stay paired. Work that
 * finishes late is checked against _activeSession before it reports.
 */
using System.Collections;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Ui.Framework;
using Morva.Ui.Social.Models;
using EngineScreen = Morva.Engine.Hosting.Screen;

namespace Morva.Ui.Social;

/// <summary>
/// Takes the avatar picture: a photo of what the AR camera or the front camera sees, or a picture from the
/// gallery, scaled by the plug-in to at most 1080 pixels. While shown, the AR camera renders only the screen's
/// layers.
/// </summary>
public class AvatarCreateViewController : SessionedViewController<AvatarCreateViewController.Session>
{
    public const string SetImageMethod = "setImage";
    public const float SwapLockSeconds = 1.25f;
    public const string IncompatibleFileText = "The file you tried to upload was not compatible with this application";

    public sealed class Session : FlowSession
    {
        public Session(Action<AvatarInfoModel>? setAvatar, Action<string>? onMediaFailure, Action? onCancel)
        {
            SetAvatar = setAvatar;
            OnMediaFailure = onMediaFailure;
            OnCancel = onCancel;
        }

        public Action<AvatarInfoModel>? SetAvatar { get; }
        public Action? OnCancel { get; }
        public Action<string>? OnMediaFailure { get; }
    }

    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic("ar_camera_manager")] private CameraManager? _cameraManager = null;
    [ResolveStatic("front_ui_camera")] private Camera? _frontCamera = null;
    [ResolveChild("bottom_bar/")] private Button? _galleryButton = null;
    [ResolveChild("bottom_bar/")] private Button? _captureButton = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("bottom_bar/")] private Button? _swapButton = null;
    [ResolveResource("sounds", "ui_camera_click")] private AudioClip? _cameraClick = null;
    // what the AR camera shows under this page: the room, without any interface layer
    [Serialized] private LayerMask _screenLayerMask = new(~(1 << Morva.Engine.Scenes.Layers.UI));
    private Camera? _arCamera;
    /// <summary>
    /// The AR camera's culling mask from before the page was shown, which EndSession writes back.
    /// </summary>
    private LayerMask _formerMask = LayerMask.Everything;
    public CameraType cameraType = CameraType.backCamera;
    private CancelToken _gallery = CancelToken.Unused;
    private IDisposable? _setImageReceiver;
    /// <summary>
    /// Seconds left until the cameras may be swapped again; zero or less means unlocked.
    /// </summary>
    private float _swapLock;

    public Button? CaptureButton => _captureButton;
    public Button? SwapButton => _swapButton;
    public Button? GalleryButton => _galleryButton;
    public Button? BackButton => _backButton;
    public Camera? ArCamera => _arCamera;

    protected override void Awake()
    {
        base.Awake();
        _arCamera = Camera.Main;
        // Read here as well as in StartSession, so an EndSession without an earlier start writes
        // back the camera's real mask and not Everything.
        if (_arCamera is not null) _formerMask = _arCamera.CullingMask;
        _galleryButton?.OnClick.AddListener(openImageGallery);
        _captureButton?.OnClick.AddListener(CapturePhoto);
        _backButton?.OnClick.AddListener(OnCancel);
        _swapButton?.OnClick.AddListener(OnSwapCamera);
        // The plug-in answers by object and method name, so this registration must match the
        // SceneObject.Name and SetImageMethod that retreiveImage passes on. Without a plug-in
        // runtime there is no receiver to dispose.
        if (PluginRuntime.CurrentOrNull is { } plugin) _setImageReceiver = plugin.Messages.Register(SceneObject, SetImageMethod, setImage);
    }

    protected override void OnDestroy() => _setImageReceiver?.Dispose();

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Tries again when Awake ran before there was a main camera.
        _arCamera ??= Camera.Main;
        if (_swapButton is not null) _swapButton.Interactable = true;
        _swapLock = 0f;
        if (_arCamera is not null)
        {
            // The mask must be saved before the next line overwrites it, or EndSession would
            // restore the page's own mask.
            _formerMask = _arCamera.CullingMask;
            _arCamera.CullingMask = _screenLayerMask;
        }
    }

    public override void EndSession()
    {
        // Gives up a gallery pick that is still open, since its result would have no session to go
        // to.
        _gallery.Cancel();
        _gallery = CancelToken.Unused;
        base.EndSession();
        // Camera and cameraType go back together, because CaptureAtEndOfFrame trusts cameraType to
        // tell which camera is live.
        _cameraManager?.UseBackCamera();
        cameraType = CameraType.backCamera;
        if (_arCamera is not null) _arCamera.CullingMask = _formerMask;
    }

    public void OnSwapCamera()
    {
        if (_activeSession is null || _swapLock > 0f) return;
        // Without a camera manager the type stays as it was.
        cameraType = _cameraManager?.SwapCameras() ?? cameraType;
        // The button is disabled for the same span, but the timer is what OnSwapCamera checks, so
        // calls that do not come from the button are held off too.
        _swapLock = SwapLockSeconds;
        if (_swapButton is not null) _swapButton.Interactable = false;
    }

    protected override void Update()
    {
        if (_swapLock <= 0f) return;
        // Counts down by frame time: from 1.25 with frames of 0.5 seconds it reads 0.75, 0.25 and
        // -0.25, and the third frame enables the button.
        _swapLock -= Morva.Engine.Hosting.Time.DeltaTime;
        if (_swapLock <= 0f && _swapButton is not null) _swapButton.Interactable = true;
    }

    public void CapturePhoto()
    {
        if (_activeSession is null) return;
        _audio?.Do(_cameraClick, PooledAudioPlayer.SoundType.Ui);
        // The session is passed along so the routine can tell whether it is still the active one
        // when the picture is ready.
        StartRoutine(CaptureAtEndOfFrame(_activeSession));
    }

    private IEnumerator CaptureAtEndOfFrame(Session s)
    {
        yield return WaitForEndOfFrame.Instance;
        int w = EngineScreen.Width, h = EngineScreen.Height;
        var picture = cameraType == CameraType.backCamera ? RenderArCamera(w, h) : FrontCameraPicture(w, h);
        Debug.Log(w + " , " + h);
        // A picture finished after its session ended or was replaced is not delivered. The false
        // marks a photo; setImage passes true for a gallery picture.
        if (ReferenceEquals(_activeSession, s)) s.SetAvatar?.Invoke(new AvatarInfoModel(picture, false));
    }

    // What the AR camera sees, rendered into a screen-sized target: the page itself is not in the picture.
    private Texture2D RenderArCamera(int w, int h)
    {
        var picture = new Texture2D(w, h, TextureFormat.RGB24);
        var camera = _arCamera;
        // Without an AR camera the caller still gets a texture of the right size, with nothing
        // drawn into it.
        if (camera is null) return picture;
        var target = new RenderTexture(w, h);
        try
        {
            // the camera picture (the room) first, then what the AR camera draws over it
            if (ARSession.For(SceneObject)?.RoomCamera is { } room) RenderInto(room, target);
            // Must come after the room camera, since both draw into the same target and the later
            // one lands on top.
            RenderInto(camera, target);
            CopyInto(target.Texture, picture);
        }
        finally
        {
            // Released even when a render throws, so a failed capture does not keep the target's
            // memory.
            target.Release();
        }
        return picture;
    }

    private static void RenderInto(Camera camera, RenderTexture target)
    {
        // The camera is also in use for the live view, so its own target is put back even if
        // rendering fails.
        var previous = camera.TargetTexture;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = previous;
        }
    }

    // The front camera's own picture (its live frame), scaled to fill the screen as the selfie view shows it.
    private Texture2D FrontCameraPicture(int w, int h)
    {
        var frame = _cameraManager?.frontFacingCamera?.activeCameraTexture?.Texture;
        // Without a usable live frame the picture is rendered from _frontCamera instead, or left
        // undrawn when that is missing too.
        if (frame is null || frame.Width == 0)
        {
            var picture = new Texture2D(w, h, TextureFormat.RGB24);
            if (_frontCamera is not null)
            {
                var target = new RenderTexture(w, h);
                var previous = _frontCamera.TargetTexture;
                _frontCamera.TargetTexture = target;
                _frontCamera.Render();
                _frontCamera.TargetTexture = previous;
                CopyInto(target.Texture, picture);
                target.Release();
            }
            return picture;
        }
        // The larger ratio makes the frame cover the screen with no empty bars. A 1280 by 720
        // frame on a 1080 by 1920 screen gives about 2.67, so the cut is 405 by 720 and starts at
        // x 437, y 0.
        float scale = MathF.Max(w / (float)frame.Width, h / (float)frame.Height);
        int sw = Math.Max(1, (int)MathF.Round(w / scale)), sh = Math.Max(1, (int)MathF.Round(h / scale));
        // The cut is centred, and Math.Min keeps a size that was rounded up from reaching past the
        // frame.
        var cut = frame.Crop((frame.Width - sw) / 2, (frame.Height - sh) / 2, Math.Min(sw, frame.Width), Math.Min(sh, frame.Height));
        var scaled = cut.Scaled(w, h);
        var result = new Texture2D(w, h, TextureFormat.RGB24);
        CopyInto(scaled, result);
        return result;
    }

    private static void CopyInto(Texture2D source, Texture2D target)
    {
        // SetPixels32 needs exactly one colour per target pixel, so a source of another size is
        // scaled first.
        if (source.Width != target.Width || source.Height != target.Height) source = source.Scaled(target.Width, target.Height);
        target.SetPixels32(source.GetPixels32());
        target.Apply();
    }

    public void openImageGallery()
    {
        if (_activeSession is not { } s || _platform is null) return;
        // A new request replaces the one before it, so at most one pick is pending.
        _gallery.Cancel();
        _gallery = _platform.OpenImageGallery(retreiveImage, message =>
        {
            // The failure belongs to the session that opened the gallery; a later session is not
            // told about it.
            if (ReferenceEquals(_activeSession, s)) s.OnMediaFailure?.Invoke(message);
        });
    }

    public void retreiveImage(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Debug.Log("File Not Found");
            // a pick the app cannot reach is told to the user, not dropped
            _activeSession?.OnMediaFailure?.Invoke(IncompatibleFileText);
            return;
        }
        int slash = path.LastIndexOf('/');
        // Puts "(copy)" before the file name and keeps the folder: "/a/b.jpg" becomes
        // "/a/(copy)b.jpg", and a bare "b.jpg" becomes "(copy)b.jpg". The scaled copy thus gets a
        // path different from the picked picture's.
        var temporary = slash < 0 ? "(copy)" + path : path[..(slash + 1)] + "(copy)" + path[(slash + 1)..];
        // Nothing is returned here; the plug-in sends the path of its result to setImage on the
        // object with this name.
        _platform?.RetrieveImage(SceneObject.Name, SetImageMethod, path, temporary, 1080, 100);
    }

    /// <summary>The plug-in's scaled copy: loaded as the avatar, or reported as a file the app cannot use.</summary>
    public void setImage(string path)
    {
        var s = _activeSession;
        // The message can arrive after the page was closed, and is then ignored.
        if (s is null) return;
        // An empty path counts as a failed load and is reported like an unreadable file.
        var picture = string.IsNullOrEmpty(path) ? null : Texture2D.LoadFromFile(FileAddress(path));
        if (picture is null)
        {
            Debug.LogWarning(nameof(AvatarCreateViewController) + " could not load the picked picture " + path);
            s.OnMediaFailure?.Invoke(IncompatibleFileText);
            return;
        }
        s.SetAvatar?.Invoke(new AvatarInfoModel(picture, true));
    }

    /// <summary>A "file://" address for a local path, every segment percent-encoded.</summary>
    public static string FileAddress(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++) segments[i] = Uri.EscapeDataString(segments[i]);
        return "file://" + string.Join("/", segments);
    }

    /// <summary>
    /// Only tells the opener; the session stays active until EndSession is called.
    /// </summary>
    public void OnCancel() => _activeSession?.OnCancel?.Invoke();
}
