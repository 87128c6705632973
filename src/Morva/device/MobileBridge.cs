using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Device;

/// <summary>
/// The phone bridge the app holds as its <see cref="IMobileBridge"/>: calls go to the plug-in through
/// <see cref="AndroidBridge"/>, permissions through <see cref="AndroidPermissionsService"/> (advanced every
/// frame), and the plug-in's answers arrive as native messages to this object's handlers.
/// </summary>
public sealed class MobileBridge : SceneComponent, IMobileBridge
{
    public const string InviteSentText = "Invite has been sent!";
    public const string InviteFailedText = "Invite failed to send!";
    public const string ContactUnreadableText = "Invite failed to send: the contact needs a first name, a last name and an address";

    [ResolveStatic] private IProfileService? _profileService = null;
    private AndroidBridge _androidBridge = null!;
    private AndroidPermissionsService _androidPermissions = null!;

    public Action<string>? AOpenImageGalleryCallback;
    public Action<string>? AOpenVideoGalleryCallback;
    public Action<string>? AFailedGalleryCallback;
    public Action<string>? permissionCallbackE;

    // which gallery request set each handler, so that the asking page can withdraw its own handlers
    private int _galleryRequest;
    private int _imageRequest, _videoRequest, _failureRequest;
    private readonly List<IDisposable> _receivers = new();

    /// <summary>The native messages this object takes, by method name.</summary>
    private static readonly (string Method, Action<MobileBridge, string> Handle)[] NativeHandlers =
    [
        ("OpenImageGalleryCallback", (b, s) => b.OpenImageGalleryCallback(s)),
        ("OpenVideoGalleryCallback", (b, s) => b.OpenVideoGalleryCallback(s)),
        ("GalleryFailureCallback", (b, s) => b.GalleryFailureCallback(s)),
        ("FailedGalleryCallback", (b, s) => b.FailedGalleryCallback(s)),
        ("PermissionCallback", (b, s) => b.PermissionCallback(s)),
        ("OpenContactsCallback", (b, s) => b.OpenContactsCallback(s)),
    ];

    protected override void Awake()
    {
        Debug.Log("ANDROID BRIDGE CREATED!!!");
        _androidBridge = new AndroidBridge();
        _androidPermissions = new AndroidPermissionsService();
        var plugin = PluginRuntime.Current;
        // the plug-in answers gallery and permission calls to this object
        plugin.Settings.BridgeObjectName = SceneObject.Name;
        var messages = plugin.Messages;
        foreach (var (method, handle) in NativeHandlers)
            _receivers.Add(messages.Register(SceneObject, method, s => handle(this, s)));
    }

    protected override void Update() => _androidPermissions.Update();

    protected override void OnDestroy()
    {
        foreach (var r in _receivers) r.Dispose();
        _receivers.Clear();
        _androidBridge?.Dispose();
    }

    internal AndroidPermissionsService Permissions => _androidPermissions;

    public bool SupportsInviteContacts => false;

    public CancelToken OpenGallery(Action<string> imageCallback, Action<string> videoCallback, Action<string> failureCallback)
    {
        int request = ++_galleryRequest;
        (AOpenImageGalleryCallback, _imageRequest) = (imageCallback, request);
        (AOpenVideoGalleryCallback, _videoRequest) = (videoCallback, request);
        (AFailedGalleryCallback, _failureRequest) = (failureCallback, request);
        _androidBridge.OpenGallery(imageCallback, videoCallback, failureCallback);
        return new CancelToken(() => ForgetGalleryRequest(request));
    }

    public CancelToken OpenImageGallery(Action<string> callback, Action<string> failureCallback)
    {
        int request = ++_galleryRequest;
        (AOpenImageGalleryCallback, _imageRequest) = (callback, request);
        (AFailedGalleryCallback, _failureRequest) = (failureCallback, request);
        _androidBridge.OpenImageGallery(callback, failureCallback);
        return new CancelToken(() => ForgetGalleryRequest(request));
    }

    public void RetrieveImage(string callbackObject, string callbackFunction, string path, string tempPath, int maxResolution, int imageQuality) =>
        _androidBridge.RetrieveImage(callbackObject, callbackFunction, path, tempPath, maxResolution, imageQuality);

    public void ScaleVideo(string path, int videoWidth, int videoHeight, long maxVideoLength, string callbackObject, string progressCallback, string callbackFunction) =>
        _androidBridge.ScaleVideo(path, videoWidth, videoHeight, maxVideoLength, callbackObject, progressCallback, callbackFunction);

    public long GetVideoLength(string path) => _androidBridge.GetVideoLength(path);

    public Vector2 GetVideoDimentions(string path) => _androidBridge.GetVideoDimentions(path);

    public int GetVideoRotation(string path) => _androidBridge.GetVideoRotation(path);

    public void RetrieveAudio(string callbackObject, string callbackFunction) => _androidBridge.RetrieveAudio(callbackObject, callbackFunction);

    public void ScaleAudio(string path, float maxAudioLength, string callbackObject, string progressCallback, string successCallbackFunction) =>
        _androidBridge.ScaleAudio(path, maxAudioLength, callbackObject, progressCallback, successCallbackFunction);

    public void Share(string mediaType, string path, string shareText, string subject) => _androidBridge.Share(mediaType, path, shareText, subject);

    public void MakeToast(string message)
    {
        Debug.Log("DOES ANDROID BRIDGE EXIST?!!!!" + (_androidBridge is null ? "True" : "False"));
        _androidBridge!.MakeToast(message);
    }

    public void MakeLongToast(string message) => _androidBridge.MakeLongToast(message);

    /// <summary>
    /// Asks through the permission queue. The callback is answered once: the requested types' names joined
    /// without separator when all are granted, the empty text otherwise.
    /// </summary>
    public void GetPermission(IReadOnlyList<PermissionType> permissions, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        var types = permissions.ToArray();
        bool answered = false;
        Action<string>? answer = null;
        answer = text =>
        {
            if (answered) return;
            answered = true;
            if (permissionCallbackE == answer) permissionCallbackE = null;
            callback(text);
        };
        permissionCallbackE = answer;
        var request = new FailableRequest(
            () => answer(string.Concat(types.Select(t => t.ToString()))),
            _ => answer(""));
        _androidPermissions.GetPermission(types, request);
    }

    public bool IsPermissionEnabled(PermissionType permissionType) => _androidPermissions.HasPermission(permissionType);

    public DateTime GetLocalTime() => DateTime.Now;

    public DateTime GetUTFTime() => DateTime.Now.ToUniversalTime();

    /// <summary>There is no settings page of the app on the desktop: a toast says where permissions are set.</summary>
    public void OpenAppSettings() =>
        _androidBridge.MakeToast("Permissions are set with " + PermissionTable.SettingVariable + " on this computer");

    public void OpenContacts() => Debug.Log("opening contacts!");

    public float GetKeyboardSize() => _androidBridge.GetKeyboardSize();

    public void SaveMediaFile(string fileName, byte[] data, string mimeType) => _androidBridge.SaveMediaFile(fileName, data, mimeType);

    /// <summary>The compass's magnetic heading in degrees.</summary>
    public float GetCompasDirection() => DeviceSensors.MagneticHeading;

    // ---- native messages ----

    public void OpenImageGalleryCallback(string path) => AnswerGallery(AOpenImageGalleryCallback, path);

    public void OpenVideoGalleryCallback(string path) => AnswerGallery(AOpenVideoGalleryCallback, path);

    public void GalleryFailureCallback(string message) => AnswerGallery(AFailedGalleryCallback, message);

    public void FailedGalleryCallback(string message) => AnswerGallery(AFailedGalleryCallback, message);

    public void PermissionCallback(string message)
    {
        Debug.Log("attempting to grant permission!");
        permissionCallbackE?.Invoke(message);
    }

    /// <summary>
    /// A contact picked for an invitation: first name, last name and e-mail address separated by spaces. The
    /// address is the first field after the first name that holds an '@' (so a last name of several words
    /// stays whole); without any '@' the third field is taken. A contact with fewer fields is refused with a
    /// toast. The contact's details are not written to the log.
    /// </summary>
    public void OpenContactsCallback(string contactInformation)
    {
        var fields = (contactInformation ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        Debug.Log("CONTACT RECIEVED (" + fields.Length + " fields)");
        if (!TryReadContact(fields, out var first, out var last, out var address))
        {
            MakeToast(ContactUnreadableText);
            return;
        }
        if (Resolve.IsInitialized) Resolve.Auto(this);
        if (_profileService is null)
        {
            Debug.LogWarning("contact invitation: no profile service");
            MakeToast(InviteFailedText);
            return;
        }
        _profileService.InviteContact(first, last, address, new FailableRequest(
            () => MakeToast(InviteSentText),
            _ => MakeToast(InviteFailedText)));
    }

    internal static bool TryReadContact(string[] fields, out string first, out string last, out string address)
    {
        first = last = address = "";
        if (fields.Length < 3) return false;
        int at = Array.FindIndex(fields, 1, f => f.Contains('@'));
        if (at == 1) return false; // an address where the last name belongs: a name is missing
        if (at < 0) at = 2;
        first = fields[0];
        last = string.Join(' ', fields[1..at]);
        address = fields[at];
        return true;
    }

    private void AnswerGallery(Action<string>? handler, string text)
    {
        if (handler is null) return;
        // one answer per pick: a repeated or late answer finds no handler
        AOpenImageGalleryCallback = AOpenVideoGalleryCallback = AFailedGalleryCallback = null;
        handler(text);
    }

    private void ForgetGalleryRequest(int request)
    {
        if (_imageRequest == request) AOpenImageGalleryCallback = null;
        if (_videoRequest == request) AOpenVideoGalleryCallback = null;
        if (_failureRequest == request) AFailedGalleryCallback = null;
    }
}
