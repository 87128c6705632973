/*
 * Builds the share camera page and the photo and video preview pages in code. Register hands the
 * resource tree a builder under each path that the view controllers declare, so registering builds
 * nothing by itself. Both previews come from one method, whose flag decides the play button, the
 * preview's colour and the controller. The child names are a contract with the controllers, which
 * look their controls up by path, and the controller goes on last, when those children exist.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Authoring.Media;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Authoring.Sharing;

/// <summary>The share camera ("views/sharing") and the two previews ("views/sharing_photo_preview", "views/sharing_video_preview").</summary>
public static class SharingTemplates
{
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(SharingViewController.TemplatePath, BuildCamera);
        resources.Register(SharingPhotoPreviewViewController.TemplatePath, () => BuildPreview("sharing_photo_preview", false));
        resources.Register(SharingVideoPreviewViewController.TemplatePath, () => BuildPreview("sharing_video_preview", true));
    }

    private static SceneObject BuildCamera()
    {
        var root = CaptureUi.Page("sharing");
        CaptureUi.HoldButton("capture_media", root, "progress_image", withBackground: false);
        CaptureUi.Blinker(root);
        // The timer runs for the same constant that the controller divides by to fill the progress
        // ring, so ring and timer end together.
        CaptureUi.Timer(root, SharingViewController.RecordingSeconds);
        CaptureUi.Corner("back_button", root, CaptureUi.BackIcon, new Vector2(0, 1), new Vector2(110, -120));
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<SharingViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildPreview(string name, bool isVideo)
    {
        var root = UiBuilder.Rect(name, null);
        root.Image(ColorMore.ColorFromHex("#1B1E27"), raycast: true);
        var content = UiBuilder.Rect("content", root).Inset(0, 0, 0, 0);
        // the page is the screen: a photo as tall as the screen gives up height (and width, in the controller)
        // so the caption and the buttons stay on screen
        var stack = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 30;
        stack.Padding = new RectOffset(40, 40, 160, 40);
        stack.ChildAlignment = TextAnchor.UpperCenter;
        stack.ChildControlHeight = true;
        stack.ChildControlWidth = true;
        stack.ChildForceExpandWidth = false;
        stack.ChildForceExpandHeight = false;
        var preview = UiBuilder.Rect("screen_shot_preview", content);
        var layout = preview.SceneObject.AddComponent<LayoutElement>();
        // Only this row can shrink. In the photo page the rest takes 160 + 40 padding, one gap of
        // 30 and the 340 footer, 570 in all, so the full 900 needs a height of 1470. The video
        // page adds a 120 button and another gap, which makes 1620.
        layout.PreferredHeight = 900;
        layout.MinHeight = 0;
        layout.FlexibleWidth = 1;
        // White leaves a photo's own colours unchanged; the video page has no picture to show, so
        // it gets a flat dark panel.
        preview.SceneObject.AddComponent<RawImage>().Color = isVideo ? ColorMore.ColorFromHex("#30343F") : Color.White;
        if (isVideo)
        {
            var play = UiBuilder.Button("play_button", content, "Play", AppConfig.AttachmentBlue, Color.White);
            var playLayout = play.SceneObject.AddComponent<LayoutElement>();
            // Minimum equals preferred, so the row keeps its height when space runs short.
            playLayout.PreferredHeight = playLayout.MinHeight = 120;
            playLayout.FlexibleWidth = 1;
        }
        var footer = UiBuilder.Rect("footer", content);
        var footerLayout = footer.SceneObject.AddComponent<LayoutElement>();
        footerLayout.PreferredHeight = footerLayout.MinHeight = 340;
        footerLayout.FlexibleWidth = 1;
        var fieldRect = UiBuilder.TopBand("caption", footer, 0, 140);
        AuthoringFields.SingleLine(fieldRect, "Add a caption", ColorMore.ColorFromHex("#F1F1F4"));
        // Each button takes half the footer's width less 30, anchored to its own half. In a footer
        // 1000 wide that is 470 each with 30 between them. The caption's 140 above and the
        // buttons' 130 plus 20 below leave 50 free of the 340.
        var cancel = UiBuilder.Button("cancel_button", footer, "Cancel", UiStyle.ImpulseButton, Color.White);
        ((RectTransform)cancel.Transform).Set(new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-30, 130), new Vector2(0, 20));
        var post = UiBuilder.Button("post_button", footer, "Post", AppConfig.ActionGreen, Color.White);
        ((RectTransform)post.Transform).Set(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-30, 130), new Vector2(0, 20));
        root.SceneObject.AddComponent<TransitionSubject>();
        if (isVideo) root.SceneObject.AddComponent<SharingVideoPreviewViewController>();
        else root.SceneObject.AddComponent<SharingPhotoPreviewViewController>();
        return root.SceneObject;
    }
}
