using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Ui.Authoring.Media;

/// <summary>Photos and recorders of a camera's own view: the room and its objects, never the pages over them.</summary>
public static class CameraPhoto
{
    public const string MicrophoneSourceName = "recording_microphone";

    /// <summary>Renders the camera into a screen-sized target and reads it back as a new RGB24 texture.</summary>
    public static Texture2D Take(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var target = new RenderTexture(w, h) { Name = "photo" };
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        try { camera.Render(); }
        finally { camera.TargetTexture = previous; }
        var source = target.Texture;
        var photo = new Texture2D(w, h, TextureFormat.RGB24) { Name = "photo" };
        int sbpp = Texture2D.BytesPerPixel(source.Format);
        var src = source.RawData;
        var dst = photo.RawData;
        for (int i = 0, n = w * h; i < n; i++)
        {
            dst[i * 3] = src[i * sbpp];
            dst[i * 3 + 1] = src[i * sbpp + 1];
            dst[i * 3 + 2] = src[i * sbpp + 2];
        }
        photo.Apply();
        return photo;
    }

    /// <summary>The recorder of the camera, made on it when it has none.</summary>
    public static VideoRecorder RecorderOf(Camera camera, bool withMicrophone)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var recorder = camera.SceneObject.GetComponent<VideoRecorder>() ?? camera.SceneObject.AddComponent<VideoRecorder>();
        recorder.recordMicrophone = withMicrophone;
        if (withMicrophone && !recorder.microphoneSource.IsAlive())
        {
            // a source of its own: the recorder plays the microphone through it muted, so nothing else is cut off
            var holder = camera.Transform.Find(MicrophoneSourceName)?.SceneObject ?? new SceneObject(MicrophoneSourceName, camera.Transform);
            recorder.microphoneSource = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        }
        return recorder;
    }

    /// <summary>The capture rotation of a device orientation; other orientations keep the last one.</summary>
    public static float ElementRotation(DeviceOrientation orientation, float last) => orientation switch
    {
        DeviceOrientation.Portrait => 0f,
        DeviceOrientation.LandscapeLeft => -90f,
        DeviceOrientation.LandscapeRight => 90f,
        DeviceOrientation.PortraitUpsideDown => 180f,
        _ => last,
    };
}
