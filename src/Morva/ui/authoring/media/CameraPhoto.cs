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

    /// <summary>
    /// Renders the camera into a screen-sized target and reads it back as a new RGB24 texture. A camera that only
    /// clears depth draws over another one (the AR camera over the room's camera picture): that one, when given
    /// and on, is rendered first and the camera's image laid over it by its alpha.
    /// </summary>
    public static Texture2D Take(Camera camera, Camera? beneath = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var target = new RenderTexture(w, h) { Name = "photo" };
        Texture2D? under = null;
        if (beneath.IsAlive() && beneath!.IsActiveAndEnabled && beneath != camera)
        {
            var back = new RenderTexture(w, h) { Name = "photo beneath" };
            RenderInto(beneath, back);
            under = back.Texture;
        }
        RenderInto(camera, target);
        var source = target.Texture;
        var photo = new Texture2D(w, h, TextureFormat.RGB24) { Name = "photo" };
        int sbpp = Texture2D.BytesPerPixel(source.Format);
        var src = source.RawData;
        var dst = photo.RawData;
        byte[]? low = under is not null && sbpp == 4 && Texture2D.BytesPerPixel(under.Format) == 4 ? under.RawData : null;
        for (int i = 0, n = w * h; i < n; i++)
        {
            int s = i * sbpp;
            if (low is null)
            {
                dst[i * 3] = src[s];
                dst[i * 3 + 1] = src[s + 1];
                dst[i * 3 + 2] = src[s + 2];
                continue;
            }
            int a = src[s + 3];
            for (int c = 0; c < 3; c++) dst[i * 3 + c] = (byte)((src[s + c] * a + low[s + c] * (255 - a) + 127) / 255);
        }
        photo.Apply();
        return photo;
    }

    private static void RenderInto(Camera camera, RenderTexture target)
    {
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        try { camera.Render(); }
        finally { camera.TargetTexture = previous; }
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
