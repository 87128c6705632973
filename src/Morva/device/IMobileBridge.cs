using System.Numerics;
using Morva.Foundation;

namespace Morva.Device;

/// <summary>
/// The app's one door to phone services: gallery, picture and video preparation, sharing, toasts, runtime
/// permissions, time, the keyboard height and media saving. Asynchronous answers arrive on later frames.
/// </summary>
public interface IMobileBridge
{
    bool SupportsInviteContacts { get; }

    /// <summary>
    /// Lets the user pick a picture or a video. One of the handlers gets the one answer: the picked file's
    /// path or a failure text. Cancel the token when the asking page ends, so that a late answer reaches nobody.
    /// </summary>
    CancelToken OpenGallery(Action<string> imageCallback, Action<string> videoCallback, Action<string> failureCallback);

    /// <summary>Lets the user pick a picture (see <see cref="OpenGallery"/>).</summary>
    CancelToken OpenImageGallery(Action<string> callback, Action<string> failureCallback);

    /// <summary>Prepares a scaled copy of a picture; the copy's path goes to callbackObject.callbackFunction.</summary>
    void RetrieveImage(string callbackObject, string callbackFunction, string path, string tempPath, int maxResolution, int imageQuality);

    /// <summary>
    /// Converts a video to fit within videoWidth x videoHeight, at most maxVideoLength milliseconds; progress
    /// (a fraction as text) goes to callbackObject.progressCallback, the result path to callbackFunction.
    /// </summary>
    void ScaleVideo(string path, int videoWidth, int videoHeight, long maxVideoLength, string callbackObject, string progressCallback, string callbackFunction);

    /// <summary>The video's length in milliseconds.</summary>
    long GetVideoLength(string path);

    /// <summary>The video's stored width and height.</summary>
    Vector2 GetVideoDimentions(string path);

    /// <summary>The video's rotation in degrees.</summary>
    int GetVideoRotation(string path);

    void RetrieveAudio(string callbackObject, string callbackFunction);

    void ScaleAudio(string path, float maxAudioLength, string callbackObject, string progressCallback, string successCallbackFunction);

    void Share(string mediaType, string path, string shareText, string subject);

    void MakeToast(string message);

    void MakeLongToast(string message);

    /// <summary>
    /// Asks the permissions; the callback is answered once: with the requested types' names joined (all
    /// granted) or with the empty text (refused or not answered in time).
    /// </summary>
    void GetPermission(IReadOnlyList<PermissionType> permissions, Action<string> callback);

    bool IsPermissionEnabled(PermissionType permissionType);

    DateTime GetLocalTime();

    DateTime GetUTFTime();

    void OpenAppSettings();

    void OpenContacts();

    /// <summary>The height of the screen area the system keyboard covers, in screen pixels (0 when hidden).</summary>
    float GetKeyboardSize();

    void SaveMediaFile(string fileName, byte[] data, string mimeType);
}
