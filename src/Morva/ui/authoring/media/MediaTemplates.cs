/*
 * Builds the scene trees for four capture screens and registers each builder under the template
 * path its controller declares. The two camera-style pages are put together from shared CaptureUi
 * pieces, while the two older audio pages place a bottom sheet with SheetPage and fill it with
 * SheetButton rows. Object names are the contract with the controllers, which find their children
 * by name, so a renamed child must be renamed there too. Each builder makes the children first,
 * then adds TransitionSubject and the controller to the root it returns.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework.Templates;
using Morva.Engine.Scenes;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Authoring.Media;

/// <summary>The camera screen ("views/media"), the audio screen ("views/audio_record") and the older audio screens ("views/audio_recording", "views/audio_recorded").</summary>
public static class MediaTemplates
{
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // The builder is passed as a method, not called, so no scene object is made by this class
        // at registration.
        resources.Register(AudioRecordViewController.TemplatePath, BuildAudio);
        resources.Register(MediaViewController.TemplatePath, BuildCamera);
        resources.Register(AudioRecordingViewController.TemplatePath, BuildRecording);
        resources.Register(AudioRecordedViewController.TemplatePath, BuildRecorded);
    }

    /// <summary>
    /// The names used here match the ResolveChild paths in MediaViewController: "capture_media",
    /// "back_button", "open_gallery_button" and "swap_camera".
    /// </summary>
    private static SceneObject BuildCamera()
    {
        var root = CaptureUi.Page("media");
        CaptureUi.HoldButton("capture_media", root, "progress_image", withBackground: false);
        CaptureUi.Blinker(root);
        // The timer's length is the same constant the controller divides by to fill the ring, so
        // both reach their end together.
        CaptureUi.Timer(root, MediaViewController.RecordingSeconds);
        CaptureUi.Hint(root, "Tap for a photo, hold to film");
        // The first vector picks the corner and the second the offset from it, with y pointing up:
        // (0, 1) with (110, -120) is 110 right of and 120 below the top left.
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
        CaptureUi.Hint(root, "Hold to record, up to 30 s");
        CaptureUi.Blinker(root);
        CaptureUi.Timer(root, AudioRecordViewController.RecordingSeconds);
        CaptureUi.Corner("back_button", root, CaptureUi.BackIcon, new Vector2(0, 1), new Vector2(110, -120));
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<AudioRecordViewController>();
        return root.SceneObject;
    }

    private static readonly Color Sheet = new(0.11f, 0.12f, 0.16f, 0.92f);

    /// <summary>
    /// Returns the page root, not the sheet, because the components go on the root; builders get
    /// the sheet back with Find("sheet"). The clear root lets touches through and the sheet catches
    /// its own.
    /// </summary>
    private static RectTransform SheetPage(string name, float height)
    {
        var root = UiBuilder.Rect(name, null);
        root.Image(Color.Clear, raycast: false);
        var sheet = UiBuilder.BottomBand("sheet", root, 0, height);
        sheet.Box(Sheet, 40, raycast: true);
        return root;
    }

    private static Button SheetButton(string name, Transform parent, string label, Color color, float x0, float x1, float y)
    {
        // The anchors span x0 to x1 of the sheet's width and the size takes 40 off that, leaving
        // 20 free on each side. From 0 to 0.5 on a 1080 wide sheet gives 540 - 40 = 500. With the
        // pivot at the bottom, y is the gap under the button.
        var b = UiBuilder.Button(name, parent, label, color, Color.White);
        ((RectTransform)b.Transform).Set(new Vector2(x0, 0), new Vector2(x1, 0), new Vector2(0.5f, 0), new Vector2(-40, 130), new Vector2(0, y));
        return b;
    }

    private static SceneObject BuildRecording()
    {
        var root = SheetPage("audio_recording", 520);
        var sheet = root.Find("sheet")!;
        var title = UiBuilder.Label("title", sheet, "Recording…", 52, Color.White, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 100), new Vector2(0, -30));
        var sliderRect = UiBuilder.Rect("recording_timer", sheet);
        // The bar is 16 high and starts 170 below the sheet's top, 60 in from either side because
        // its width is the sheet's less 120.
        sliderRect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-120, 16), new Vector2(0, -170));
        sliderRect.Box(new Color(1, 1, 1, 0.25f), 8);
        var fill = UiBuilder.Rect("fill", sliderRect);
        fill.Image(CaptureUi.Ring);
        var time = UiBuilder.Label("time", sliderRect, "0:00", 40, Color.White, TextAnchor.MiddleRight);
        // Anchored to the bar's top edge with its own bottom as pivot, so the text stands 10 above
        // the bar instead of covering it.
        time.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(0, 10));
        var slider = sliderRect.SceneObject.AddComponent<TimerSlider>();
        // TimerSlider gets its fill and its text by assignment here, so both must exist before
        // this point.
        slider.FillRect = fill;
        slider.textField = time;
        // The bar only displays progress; the user must not be able to drag it.
        slider.Interactable = false;
        SheetButton("cancel", sheet, "Cancel", UiStyle.ImpulseButton, 0f, 0.5f, 60);
        SheetButton("stop_recording", root.Find("sheet")!, "Stop", CaptureUi.Ring, 0.5f, 1f, 60);
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<AudioRecordingViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildRecorded()
    {
        // Counted from the bottom of the 640 sheet, the lower buttons take 60 to 190, the upper
        // ones 220 to 350, and the title field 470 to 600. Changing the height moves the field,
        // which hangs from the top, but not the buttons.
        var root = SheetPage("audio_recorded", 640);
        var sheet = root.Find("sheet")!;
        var fieldRect = UiBuilder.TopBand("clip_title", sheet, 40, 130, 40);
        AuthoringFields.SingleLine(fieldRect, "Name the sound", ColorMore.ColorFromHex("#F1F1F4"));
        SheetButton("preview", sheet, "Play", AppConfig.AttachmentBlue, 0f, 0.5f, 220);
        SheetButton("record_again", sheet, "Again", UiStyle.ImpulseButton, 0.5f, 1f, 220);
        SheetButton("cancel", sheet, "Cancel", UiStyle.ImpulseButton, 0f, 0.5f, 60);
        SheetButton("place_audio_clip", sheet, "Place", AppConfig.ActionGreen, 0.5f, 1f, 60);
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<AudioRecordedViewController>();
        return root.SceneObject;
    }
}
