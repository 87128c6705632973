/*
 * Forwards the mobile bridge operations to static methods of one Java class, held from
 * construction until Dispose. Operations that take a callbackObject pass it on with the callback
 * names and return no result, while the video length, size and rotation queries return their
 * answer directly. Method names and argument lists are not checked by the compiler, so a change on
 * the Java side has to be matched here by hand. Permission types pass through AndroidName, which
 * gives the names Android knows.
 */
using System.Globalization;
using System.Numerics;
using Morva.Engine;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Device;

/// <summary>
/// Calls into the app's Android plug-in by method name (<see cref="MorvaAndroidPlugin"/>). A failing call
/// raises <see cref="JavaException"/> in the calling operation. Gallery and permission answers go to the
/// bridge object, which <see cref="MobileBridge"/> receives; this object only makes the calls.
/// </summary>
public sealed class AndroidBridge : IMobileBridge, IDisposable
{
    private readonly JavaClass _androidPlugin;

    public AndroidBridge()
    {
        _androidPlugin = new JavaClass(MorvaAndroidPlugin.ClassName);
    }

    public bool SupportsInviteContacts => false;

    /// <summary>
    /// Returns as soon as the plug-in call does. None of the three callbacks is invoked from here,
    /// and the returned token is the shared Unused one, so it does not represent this request.
    /// </summary>
    public CancelToken OpenGallery(Action<string> imageCallback, Action<string> videoCallback, Action<string> failureCallback)
    {
        _androidPlugin.CallStatic("openGallery", "image/* video/*");
        return CancelToken.Unused;
    }

    /// <summary>
    /// Differs from OpenGallery in the type filter, which leaves videos out; the callbacks are
    /// likewise not invoked here.
    /// </summary>
    public CancelToken OpenImageGallery(Action<string> callback, Action<string> failureCallback)
    {
        _androidPlugin.CallStatic("openGallery", "image/*");
        return CancelToken.Unused;
    }

    /// <summary>
    /// The method name is sent as retreiveImage; correcting the spelling on this side alone would
    /// break the lookup.
    /// </summary>
    public void RetrieveImage(string callbackObject, string callbackFunction, string path, string tempPath, int maxResolution, int imageQuality) =>
        _androidPlugin.CallStatic("retreiveImage", callbackObject, callbackFunction, path, tempPath, maxResolution, imageQuality);

    public void ScaleVideo(string path, int videoWidth, int videoHeight, long maxVideoLength, string callbackObject, string progressCallback, string callbackFunction) =>
        _androidPlugin.CallStatic("scaleVideo", path, videoWidth, videoHeight, maxVideoLength, callbackObject, progressCallback, callbackFunction);

    public long GetVideoLength(string path) => _androidPlugin.CallStatic<long>("getVideoLength", path);

    public Vector2 GetVideoDimentions(string path)
    {
        // A null answer becomes empty text, which splits into one part and so ends in the
        // FormatException below instead of a null reference.
        var size = _androidPlugin.CallStatic<string>("getVideoSize", path) ?? "";
        var parts = size.Split(',');
        // Parsed with the invariant culture so that a decimal point reads the same under every
        // device language. "1920,1080" gives (1920, 1080); "1920" or "1920,1080,30" is rejected
        // for its number of parts.
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h))
            throw new FormatException($"the video size '{size}' is not two numbers separated by a comma");
        return new Vector2(w, h);
    }

    public int GetVideoRotation(string path) => _androidPlugin.CallStatic<int>("getVideoRotation", path);

    public void RetrieveAudio(string callbackObject, string callbackFunction) =>
        _androidPlugin.CallStatic("retrieveAudio", callbackObject, callbackFunction);

    public void ScaleAudio(string path, float maxAudioLength, string callbackObject, string progressCallback, string successCallbackFunction) =>
        _androidPlugin.CallStatic("scaleAudio", path, maxAudioLength, callbackObject, progressCallback, successCallbackFunction);

    public void Share(string mediaType, string path, string shareText, string subject) =>
        _androidPlugin.CallStatic("share", mediaType, path, shareText, subject);

    public void MakeToast(string message) => _androidPlugin.CallStatic("makeToast", message);

    public void MakeLongToast(string message) => _androidPlugin.CallStatic("makeLongToast", message);

    /// <summary>
    /// Asks every permission not yet granted without waiting for the answers, so it can only report what holds
    /// now: "permission granted" when all were granted already, else the empty text.
    /// </summary>
    public void GetPermission(IReadOnlyList<PermissionType> permissions, Action<string> callback)
    {
        Debug.Log("WHAT ARE THE PERMISSIONS?!" + string.Concat(permissions.Select(p => p.ToString())));
        bool all = true;
        foreach (var p in permissions)
        {
            var name = AndroidName(p);
            // A type without an Android name is skipped and so does not count as missing. With the
            // camera granted and the microphone not, just the microphone is requested and the
            // callback gets the empty text; an empty list reports "permission granted".
            if (name is null || RuntimePermissions.HasUserAuthorizedPermission(name)) continue;
            all = false;
            RuntimePermissions.RequestUserPermission(name);
        }
        // Called exactly once, before this method returns, even if system dialogs are still open.
        callback(all ? "permission granted" : "");
    }

    public bool IsPermissionEnabled(PermissionType permissionType)
    {
        // A type without an Android name reports false here, although GetPermission passes over
        // it.
        var name = AndroidName(permissionType);
        return name is not null && _androidPlugin.CallStatic<bool>("hasPermission", name);
    }

    public DateTime GetLocalTime() => DateTime.Now;

    public DateTime GetUTFTime() => DateTime.UtcNow;

    public void OpenAppSettings() => throw new NotImplementedException();

    public void OpenContacts() => throw new NotImplementedException();

    /// <summary>Screen height less the visible part of the window: what the keyboard covers (0 without it).</summary>
    public float GetKeyboardSize()
    {
        // Both Java handles are released on leaving the method, also when a call throws.
        using var player = new JavaClass(PlayerActivity.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        var frame = activity.Call<DisplayFrame>("getWindowVisibleDisplayFrame");
        // Needs a current engine context. With a screen height of 2400 and a visible frame of
        // 1500, the result is 900.
        return EngineContext.Current!.Screen.Height - frame.height();
    }

    /// <summary>Stores the bytes (passed on as signed bytes with the same bit patterns).</summary>
    public void SaveMediaFile(string fileName, byte[] data, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(data);
        // C# has no direct cast from byte[] to sbyte[], but the runtime allows it by way of Array.
        // Nothing is copied: the plug-in call is given the same array, in which a byte of 200
        // reads as -56.
        _androidPlugin.CallStatic("SaveMediaFile", fileName, (sbyte[])(Array)data, mimeType);
    }

    public void Dispose() => _androidPlugin.Dispose();

    /// <summary>
    /// Gives null for a type not listed, so callers have to check before passing the name on.
    /// </summary>
    internal static string? AndroidName(PermissionType type) => type switch
    {
        PermissionType.Camera => PermissionTable.Camera,
        PermissionType.Location => PermissionTable.FineLocation,
        PermissionType.Mic => PermissionTable.RecordAudio,
        PermissionType.Library => PermissionTable.WriteExternalStorage,
        _ => null,
    };
}
