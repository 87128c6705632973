using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Device;

/// <summary>
/// Records the screen with sound through the plug-in's recorder (<see cref="Capturing"/>): start, stop, stop
/// for sharing (with a preview of the file), cancel (the file is removed) and share.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class Capture : SceneComponent
{
    public SceneComponent? media;
    public int videoWidth = 720;
    public int videoHeight = 1094;
    public int videoFrameRate = 15;
    public int videoBitRate = 3000;
    public string videoDir = "";
    public string fileName = "morva_video";
    public float startTime;
    public float nextCaptureTime;
    private bool _isRunning;
    private JavaObject? playerActivityContext;
    private JavaObject? capturingObject;
    public string filePath = "";
    /// <summary>Shows the finished recording before it is shared, in the video panel.</summary>
    public Ar.VideoMediaComponent? sharingPreview;

    public static int constructorMethodID = 0, initCapturingMethodID = 0, startCapturingMethodID = 0,
        captureFrameMethodID = 0, stopCapturingMethodID = 0, getDirectoryDCIMMethodID = 0;

    [ResolveStatic] private IMobileBridge? _platform = null;
    private Texture2D? _rendered;
    private int _renderedId;

    public bool isRunning => _isRunning;

    protected override void Start()
    {
        EnsureRecorder();
        StartRoutine(CaptureAfterRendering());
    }

    // The plug-in's recorder is made once, on the first start (or the first recording, whichever comes first).
    private void EnsureRecorder()
    {
        if (capturingObject is not null) return;
        if (Resolve.IsInitialized) Resolve.Auto(this);
        using (var player = new JavaClass(PlayerActivity.PlayerClassName))
            playerActivityContext = player.GetStatic<JavaObject>("currentActivity");
        using (var plugin = new JavaClass(MorvaAndroidPlugin.ClassName))
            plugin.CallStatic("createCameraInstance");
        using (var capturing = new JavaClass(Capturing.ClassName))
            capturingObject = capturing.GetStatic<JavaObject>("instance");
        capturingObject!.Call("constructCapturing", playerActivityContext, Screen.Width, Screen.Height);
    }

    /// <summary>Starts a recording into a new file of the data folder; false (and nothing touched) while one runs.</summary>
    public bool StartCapturing()
    {
        if (_isRunning) return false;
        EnsureRecorder();
        filePath = "";
        Debug.Log("capturing starts");
        var dataPath = Application.DataPath;
        // an invariant stamp without ':' or '/', which file names cannot hold
        filePath = dataPath + "/Recording" + "Screenshot_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".mp4";
        Debug.Log("data path " + dataPath);
        Debug.Log("current path: " + filePath);
        capturingObject!.Call("initCapturing", videoWidth, videoHeight, videoFrameRate, videoBitRate);
        capturingObject.Call("startCapturing", filePath);
        startTime = Time.TimeSinceStart;
        nextCaptureTime = 0f;
        _isRunning = true;
        return true;
    }

    /// <summary>Ends the recording; gives the file, or none when nothing ran.</summary>
    public Option<string> StopCapturing()
    {
        if (!_isRunning)
        {
            Debug.Log("you can not stop, you have not started recording yet");
            return Option<string>.None;
        }
        Stop();
        return new Option<string>(filePath);
    }

    public void StopCapturingForSharing()
    {
        if (!_isRunning)
        {
            Debug.Log("you can not stop, you have not started recording yet");
            return;
        }
        Stop();
        Debug.Log("stop capturing  " + filePath + " , " + (File.Exists(filePath) ? "True" : "False"));
        if (sharingPreview.IsAlive()) sharingPreview!.loadVideoInformationFromFile(filePath);
    }

    public void CancelCapture()
    {
        if (_isRunning)
        {
            _isRunning = false;
            capturingObject!.Call("stopCapturing");
        }
        try { if (filePath.Length > 0 && File.Exists(filePath)) File.Delete(filePath); }
        catch (IOException e) { Debug.LogWarning("could not remove the cancelled recording: " + e.Message); }
    }

    public void shareVideo(InputField caption)
    {
        _platform ??= SceneObject.Scene?.FindComponent<MobileBridge>();
        if (_platform is null)
        {
            Debug.LogError("capture: no mobile bridge to share with");
            return;
        }
        _platform.Share("video/*", filePath, caption?.Text ?? "", "");
    }

    public string getFilePath() => filePath;

    private void Stop()
    {
        Debug.Log("capturing stops");
        _isRunning = false;
        capturingObject!.Call("stopCapturing");
    }

    // After each drawn frame: at most one picture per frame, on the recording's schedule, catching up after a stall.
    private IEnumerator CaptureAfterRendering()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!_isRunning || Time.TimeSinceStart - startTime < nextCaptureTime) continue;
            _rendered ??= new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)) { Name = "captured screen" };
            ScreenCapture.ReadScreenInto(_rendered);
            if (_renderedId == 0) _renderedId = NativeTextures.GetNativeTextureId(_rendered);
            capturingObject!.Call("captureFrame", _renderedId);
            nextCaptureTime += 1f / videoFrameRate;
        }
    }

    protected override void OnDestroy()
    {
        if (_isRunning) CancelCapture();
    }
}
