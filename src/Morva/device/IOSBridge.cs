/*
 * Implements IMobileBridge with managed code only, so its members fall into three groups: most
 * media preparation calls throw NotImplementedException, the gallery, sharing and settings calls
 * return without effect, and the rest work through the app's own services. Toasts and the location
 * wait depend on the fields that Resolve.Auto fills in the constructor. A permission request walks
 * its list in order, and for Location it hands the callback to the waitForLocation routine, which
 * runs on the UiPool. Both clock methods share ParseNativeTime.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Transitions;

namespace Morva.Device;

/// <summary>
/// The phone bridge of the other phone platform, without native calls in this configuration: toasts are the
/// app's own toast page, permissions are asked by name and the location one waits for the location service.
/// Nothing creates it; the app runs on <see cref="MobileBridge"/>.
/// </summary>
public sealed class IOSBridge : IMobileBridge
{
    public const string SeenKeyPrefix = "has_seen";
    public const string SeenKeySuffix = "on_ios";
    public const float LocationWaitSeconds = 10f;

    /// <summary>The native side's alert text.</summary>
    public struct ConfigStruct
    {
        public string tittle;
        public string message;
    }

    /// <summary>The native side's share sheet contents.</summary>
    public struct SocialSharingStruct
    {
        public string text;
        public string url;
        public string image;
        public string subject;
    }

    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveResource("views")] private DialogueToastViewController? _dialogueToast = null;
    private readonly SceneObject? _bridgeObject;

    public IOSBridge(SceneObject? bridgeObject)
    {
        _bridgeObject = bridgeObject;
        // Fills the fields marked with resolve attributes. They stay nullable, so the methods that
        // use them check them first.
        Resolve.Auto(this);
    }

    public SceneObject? BridgeObject => _bridgeObject;

    public bool SupportsInviteContacts => true;

    /// <summary>
    /// Neither keeps nor calls a handler, so a page must not wait for an answer from here.
    /// </summary>
    public CancelToken OpenGallery(Action<string> imageCallback, Action<string> videoCallback, Action<string> failureCallback) => CancelToken.Unused;

    public CancelToken OpenImageGallery(Action<string> callback, Action<string> failureCallback) => CancelToken.Unused;

    /// <summary>
    /// Throws rather than returning quietly, because callbackFunction would never be called and the
    /// caller would wait for a path that does not come.
    /// </summary>
    public void RetrieveImage(string callbackObject, string callbackFunction, string path, string tempPath, int maxResolution, int imageQuality) =>
        throw new NotImplementedException(nameof(RetrieveImage) + " needs the native side");

    public void ScaleVideo(string path, int videoWidth, int videoHeight, long maxVideoLength, string callbackObject, string progressCallback, string callbackFunction) =>
        throw new NotImplementedException(nameof(ScaleVideo) + " needs the native side");

    public long GetVideoLength(string path) => throw new NotImplementedException(nameof(GetVideoLength) + " needs the native side");

    public Vector2 GetVideoDimentions(string path) => throw new NotImplementedException(nameof(GetVideoDimentions) + " needs the native side");

    public int GetVideoRotation(string path) => 0;

    public void RetrieveAudio(string callbackObject, string callbackFunction) =>
        throw new NotImplementedException(nameof(RetrieveAudio) + " needs the native side");

    public void ScaleAudio(string path, float maxAudioLength, string callbackObject, string progressCallback, string successCallbackFunction) =>
        throw new NotImplementedException(nameof(ScaleAudio) + " needs the native side");

    public void Share(string mediaType, string path, string shareText, string subject) { }

    public void MakeToast(string message)
    {
        // Without the pool, the transitions or a live toast page the message is dropped silently.
        if (_ui is null || _uiTransit is null || !_dialogueToast.IsAlive()) return;
        var transit = _uiTransit;
        // The session gets its own closing action: calling it ends the session through the token,
        // and the toast leaves by the same lower edge it came in from.
        _ui.Do(_dialogueToast!, token => new DialogueToastViewController.Session(message, () => token.EndSession(transit.To(ScreenPos.Down))),
            transit.From(ScreenPos.Down));
    }

    public void MakeLongToast(string message) { }

    public void PermissionsCallback(string message) { }

    public void GetPermission(IReadOnlyList<PermissionType> permissions, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        // Order matters: an enabled camera answers at once and ends the walk, so types listed
        // after it are not looked at.
        foreach (var type in permissions)
        {
            if (type == PermissionType.Camera && IsPermissionEnabled(PermissionType.Camera))
            {
                callback("Camera");
                return;
            }
            // The switch binds tighter than the plus, so only the type's name is chosen here;
            // types without a case, Location among them, log an empty name.
            Debug.Log("trying to grant " + type switch
            {
                PermissionType.Camera => "Camera",
                PermissionType.Mic => "Mic",
                PermissionType.Library => "Library",
                _ => "",
            });
            if (type != PermissionType.Location) continue;
            // Started before the routine below, which only watches the status and does not start
            // the service itself.
            LocationService.Current?.Start();
            DeviceSensors.CompassEnabled = true;
            // The routine now owns the answer, while this loop goes on with the remaining types.
            _ui?.StartRoutine(waitForLocation(callback));
        }
    }

    /// <summary>Answers "Location" once the location service runs, or after ten seconds.</summary>
    public IEnumerator waitForLocation(Action<string> callback)
    {
        float waited = 0f;
        // The pattern also fails when there is no current service, so the wait then ends at once.
        // The answer is "Location" in each case, so it does not tell the caller whether the
        // service really runs.
        while (LocationService.Current is { Status: not LocationServiceStatus.Running } && waited < LocationWaitSeconds)
        {
            // Adds up frame times, so the limit is checked once a frame and can be passed by part
            // of a frame.
            waited += Morva.Engine.Hosting.Time.DeltaTime;
            yield return null;
        }
        callback("Location");
    }

    // The native status text is empty in this configuration.
    public bool IsPermissionEnabled(PermissionType permissionType) =>
        (int)permissionType <= 3 && NativeStatus(permissionType) is "True" or "Always";

    /// <summary>
    /// The caller compares this text exactly, case included: only "True" and "Always" count as
    /// granted. Types numbered above 3 are refused before this method is asked.
    /// </summary>
    private static string NativeStatus(PermissionType permissionType) => "";

    public DateTime GetLocalTime()
    {
        var time = ParseNativeTime("");
        Debug.Log("the current time is " + time.ToString(CultureInfo.InvariantCulture));
        return time;
    }

    public DateTime GetUTFTime() => ParseNativeTime("");

    // year-month-day-hour-minute-second; the empty native text of this configuration does not parse
    private static DateTime ParseNativeTime(string text)
    {
        var parts = text.Split('-');
        // Empty pieces count too, so a doubled or leading '-' makes a seventh part and is refused
        // here.
        if (parts.Length != 6) throw new FormatException("the native time '" + text + "' is not six numbers joined by '-'");
        // A part that is not a whole number throws a FormatException as well, while a number out
        // of range, such as month 13, passes here and makes the DateTime constructor throw.
        var n = parts.Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new DateTime(n[0], n[1], n[2], n[3], n[4], n[5]);
    }

    public void OpenAppSettings() { }

    public void OpenContacts() { }

    /// <summary>
    /// Gives 0, the same as a hidden keyboard, when no plug-in runtime exists.
    /// </summary>
    public float GetKeyboardSize() => PluginRuntime.CurrentOrNull?.Keyboard.Height ?? 0f;

    public void SaveMediaFile(string fileName, byte[] data, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Logs the length of the Base64 text, not of the data: 10 bytes become 16 characters, four
        // for each started group of three.
        Debug.Log("conveted array length?! " + Convert.ToBase64String(data).Length);
    }

    /// <summary>
    /// Joins the parts with underscores, so "Camera" gives "has_seen_Camera_on_ios". Changing a
    /// part changes every key, and values stored under the old ones are no longer found.
    /// </summary>
    public static string GetSeenKey(string permission) => SeenKeyPrefix + "_" + permission + "_" + SeenKeySuffix;
}
