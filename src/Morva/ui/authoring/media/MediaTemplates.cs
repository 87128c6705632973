using System.Numerics;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Authoring.Media;

/// <summary>The camera screen ("views/media") and the audio screen ("views/audio_record").</summary>
public static class MediaTemplates
{
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(AudioRecordViewController.TemplatePath, BuildAudio);
        resources.Register(MediaViewController.TemplatePath, BuildCamera);
    }

    private static SceneObject BuildCamera()
    {
        var root = CaptureUi.Page("media");
        CaptureUi.HoldButton("capture_media", root, "progress_image", withBackground: false);
        CaptureUi.Blinker(root);
        CaptureUi.Timer(root, MediaViewController.RecordingSeconds);
        CaptureUi.Corner("back_button", root, CaptureUi.BackIcon, new Vector2(0, 1), new Vector2(110, -120));
        CaptureUi.Corner("open_gallery_button", root, CaptureUi.GalleryIcon, new Vector2(0, 0), new Vector2(130, 220));
        CaptureUi.Corner("swap_camera", root, CaptureUi.SwapIcon, new Vector2(1, 0), new Vector2(-130, 220));
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<MediaViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildAudio()
    {
        var root = CaptureUi.Page("audio_record");
        CaptureUi.HoldButton("record_button", root, "image", withBackground: true);
        CaptureUi.Blinker(root);
        CaptureUi.Timer(root, AudioRecordViewController.RecordingSeconds);
        CaptureUi.Corner("back_button", root, CaptureUi.BackIcon, new Vector2(0, 1), new Vector2(110, -120));
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<AudioRecordViewController>();
        return root.SceneObject;
    }
}
