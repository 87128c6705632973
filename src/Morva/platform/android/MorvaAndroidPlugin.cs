using System.Globalization;
using Morva.Engine;

namespace Morva.Platforms;

/// <summary>
/// The desktop stand-in of the app's Android plug-in (static methods, called by name through
/// <see cref="JavaClass"/>). The gallery is a folder in the data directory, sharing copies into a share-out
/// folder, toasts and pickers are drawn in the window, permissions come from <see cref="PermissionTable"/>, and
/// media work runs in ffmpeg. Asynchronous answers are <see cref="NativeMessage"/>s delivered between frames.
/// </summary>
public static class MorvaAndroidPlugin
{
    public const string ClassName = "velnarix.morvaandroidplugin.MorvaAndroidPlugin";

    /// <summary>Part of every failed conversion's answer, as the app looks for it.</summary>
    public const string ConversionErrorText = "an error occured transcoding your file";

    private static PluginRuntime Runtime => PluginRuntime.Current;

    /// <summary>Opens the picker; the answer goes to the bridge object (image, video or failure callback).</summary>
    public static void openGallery(string mimeFilter)
    {
        var r = Runtime;
        string bridge = r.Settings.BridgeObjectName;
        r.Gallery.Open(mimeFilter ?? "",
            path => r.Messages.Send(bridge, MediaKinds.IsVideo(path) ? "OpenVideoGalleryCallback" : "OpenImageGalleryCallback", path),
            reason => r.Messages.Send(bridge, "GalleryFailureCallback", reason));
    }

    /// <summary>
    /// Prepares a copy of a picture (longer side at most maxResolution, JPEG at imageQuality or PNG by the
    /// target's ending) named after tempPath in the work folder; answers callbackObject.callbackFunction with the
    /// copy's path, or the bridge's gallery failure callback with the reason.
    /// </summary>
    public static void retreiveImage(string callbackObject, string callbackFunction, string path, string tempPath, int maxResolution, int imageQuality)
    {
        var r = Runtime;
        Background(async () =>
        {
            try
            {
                var copy = await r.Media.ScaleImageAsync(path, tempPath, maxResolution, imageQuality).ConfigureAwait(false);
                r.Messages.Send(callbackObject, callbackFunction, copy);
            }
            catch (Exception e)
            {
                r.Messages.Send(r.Settings.BridgeObjectName, "GalleryFailureCallback", "the picture could not be prepared: " + e.Message);
            }
        });
    }

    /// <summary>
    /// Converts a video to fit the box videoWidth x videoHeight (see <see cref="PluginMedia.ScaleVideoAsync"/>),
    /// at most maxVideoLength milliseconds long; progress answers carry the done fraction as text, the last
    /// answer the new file's path or a text with <see cref="ConversionErrorText"/>.
    /// </summary>
    public static void scaleVideo(string path, int videoWidth, int videoHeight, long maxVideoLength, string callbackObject, string progressCallback, string callbackFunction)
    {
        var r = Runtime;
        var progress = ProgressSender(r, callbackObject, progressCallback);
        Background(async () =>
        {
            try
            {
                var output = await r.Media.ScaleVideoAsync(path, videoWidth, videoHeight, maxVideoLength, progress).ConfigureAwait(false);
                r.Messages.Send(callbackObject, callbackFunction, output);
            }
            catch (Exception e)
            {
                r.Messages.Send(callbackObject, callbackFunction, ConversionErrorText + ": " + e.Message);
            }
        });
    }

    /// <summary>The video's length in milliseconds.</summary>
    public static long getVideoLength(string path) => Runtime.Media.Facts(path).DurationMs;

    /// <summary>The stored picture's width and height, separated by one comma.</summary>
    public static string getVideoSize(string path)
    {
        var f = Runtime.Media.Facts(path);
        return f.Width.ToString(CultureInfo.InvariantCulture) + "," + f.Height.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Clockwise degrees a player turns the video to show it upright.</summary>
    public static int getVideoRotation(string path) => Runtime.Media.Facts(path).Rotation;

    /// <summary>Opens the picker for a sound; the picked file's path goes to callbackObject.callbackFunction.</summary>
    public static void retrieveAudio(string callbackObject, string callbackFunction)
    {
        var r = Runtime;
        r.Gallery.Open("audio/*", path => r.Messages.Send(callbackObject, callbackFunction, path),
            reason => Debug.Log("audio pick ended without a file: " + reason));
    }

    /// <summary>Converts a sound to AAC, at most maxAudioLength seconds; answers as <see cref="scaleVideo"/> does.</summary>
    public static void scaleAudio(string path, float maxAudioLength, string callbackObject, string progressCallback, string successCallbackFunction)
    {
        var r = Runtime;
        var progress = ProgressSender(r, callbackObject, progressCallback);
        Background(async () =>
        {
            try
            {
                var output = await r.Media.ScaleAudioAsync(path, maxAudioLength, progress).ConfigureAwait(false);
                r.Messages.Send(callbackObject, successCallbackFunction, output);
            }
            catch (Exception e)
            {
                r.Messages.Send(callbackObject, successCallbackFunction, ConversionErrorText + ": " + e.Message);
            }
        });
    }

    /// <summary>
    /// Shares a file to "another app": copies it into the share-out folder with the caption (and subject) in a
    /// text file beside it, and shows a toast naming the copy. A missing file shows a toast and shares nothing.
    /// </summary>
    public static void share(string mediaType, string path, string shareText, string subject)
    {
        var r = Runtime;
        var local = Engine.Media.MediaPath.ToLocalPath(path);
        if (local is null || !File.Exists(local))
        {
            Debug.LogWarning("share: no file at " + path);
            r.Toasts.Show("Nothing to share: the file is missing", r.Settings.ShortToastSeconds);
            return;
        }
        var folder = r.Settings.ShareOutFolder;
        Directory.CreateDirectory(folder);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = GalleryPicker.FreeName(folder, stamp + "_" + PluginMedia.SafeFileName(Path.GetFileName(local)));
        File.Copy(local, target);
        var textFile = target + ".txt";
        var text = string.IsNullOrEmpty(subject) ? shareText ?? "" : subject + Environment.NewLine + Environment.NewLine + (shareText ?? "");
        File.WriteAllText(textFile, text);
        r.Shares.Add(new ShareRecord(mediaType ?? "", target, textFile, shareText ?? "", subject ?? ""));
        r.Toasts.Show("Shared to " + Path.GetFileName(folder) + "/" + Path.GetFileName(target), r.Settings.ShortToastSeconds);
    }

    public static void makeToast(string message) => Runtime.Toasts.Show(message, Runtime.Settings.ShortToastSeconds);

    public static void makeLongToast(string message) => Runtime.Toasts.Show(message, Runtime.Settings.LongToastSeconds);

    public static bool hasPermission(string permission) => Runtime.Permissions.IsGranted(permission);

    /// <summary>
    /// Stores media in the gallery. Only the name's last part is used (no folders: the file cannot land outside
    /// the gallery); a name in use gets a number; a name without ending gets the MIME type's.
    /// </summary>
    public static void SaveMediaFile(string fileName, sbyte[] data, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = Runtime;
        var name = PluginMedia.SafeFileName(fileName ?? "");
        if (Path.GetExtension(name).Length == 0) name += MediaKinds.EndingFor(mimeType);
        Directory.CreateDirectory(r.Settings.GalleryFolder);
        var target = GalleryPicker.FreeName(r.Settings.GalleryFolder, name);
        File.WriteAllBytes(target, (byte[])(Array)data);
    }

    /// <summary>Makes the screen recorder (<see cref="Capturing.instance"/>) once.</summary>
    public static void createCameraInstance() => Runtime.CreateCapturing();

    private static Action<float> ProgressSender(PluginRuntime r, string callbackObject, string progressCallback)
    {
        float last = -1f;
        return p =>
        {
            // every percent is enough for a progress label
            if (p < 1f && p - last < 0.01f) return;
            last = p;
            r.Messages.Send(callbackObject, progressCallback, p.ToString("0.####", CultureInfo.InvariantCulture));
        };
    }

    // Every failure of the work is answered to the caller above; this only keeps a fault in the answer itself visible.
    private static void Background(Func<Task> work)
    {
        _ = Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) { Debug.LogException(e); }
        });
    }

    internal static JavaClassDefinition Definition() => new JavaClassDefinition(ClassName)
        .Static("openGallery", [typeof(string)], a => { openGallery((string)a[0]!); return null; })
        .Static("retreiveImage", [typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(int)],
            a => { retreiveImage((string)a[0]!, (string)a[1]!, (string)a[2]!, (string)a[3]!, (int)a[4]!, (int)a[5]!); return null; })
        .Static("scaleVideo", [typeof(string), typeof(int), typeof(int), typeof(long), typeof(string), typeof(string), typeof(string)],
            a => { scaleVideo((string)a[0]!, (int)a[1]!, (int)a[2]!, (long)a[3]!, (string)a[4]!, (string)a[5]!, (string)a[6]!); return null; })
        .Static("getVideoLength", [typeof(string)], a => getVideoLength((string)a[0]!))
        .Static("getVideoSize", [typeof(string)], a => getVideoSize((string)a[0]!))
        .Static("getVideoRotation", [typeof(string)], a => getVideoRotation((string)a[0]!))
        .Static("retrieveAudio", [typeof(string), typeof(string)], a => { retrieveAudio((string)a[0]!, (string)a[1]!); return null; })
        .Static("scaleAudio", [typeof(string), typeof(float), typeof(string), typeof(string), typeof(string)],
            a => { scaleAudio((string)a[0]!, (float)a[1]!, (string)a[2]!, (string)a[3]!, (string)a[4]!); return null; })
        .Static("share", [typeof(string), typeof(string), typeof(string), typeof(string)],
            a => { share((string)a[0]!, (string)a[1]!, (string)a[2]!, (string)a[3]!); return null; })
        .Static("makeToast", [typeof(string)], a => { makeToast((string)a[0]!); return null; })
        .Static("makeLongToast", [typeof(string)], a => { makeLongToast((string)a[0]!); return null; })
        .Static("hasPermission", [typeof(string)], a => hasPermission((string)a[0]!))
        .Static("SaveMediaFile", [typeof(string), typeof(sbyte[]), typeof(string)],
            a => { SaveMediaFile((string)a[0]!, (sbyte[])a[1]!, (string)a[2]!); return null; })
        .Static("createCameraInstance", [], _ => { createCameraInstance(); return null; });
}
