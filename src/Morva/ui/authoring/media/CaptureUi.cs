using System.Numerics;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Social.Templates;

namespace Morva.Ui.Authoring.Media;

/// <summary>The pieces the capture pages' templates share: a see-through page, the hold button with its ring, the blinker and the timer.</summary>
public static class CaptureUi
{
    public const float ButtonSize = 220f;
    public static readonly Color Ring = ColorMore.ColorFromHex("#FF3B4E");

    public static RectTransform Page(string name)
    {
        var root = UiBuilder.Rect(name, null);
        // the camera view shows through; the page only catches what falls on it
        root.Image(Color.Clear, raycast: false);
        return root;
    }

    /// <summary>A round button at the bottom centre: click or hold, with "progress" (a scaled ring) and "progress/&lt;fill&gt;" inside.</summary>
    public static ButtonExtention HoldButton(string name, Transform parent, string fillName, bool withBackground)
    {
        var rt = UiBuilder.At(name, parent, new Vector2(0.5f, 0), new Vector2(ButtonSize, ButtonSize), new Vector2(0, 220));
        var progress = UiBuilder.Rect("progress", rt).Inset(-40, -40, -40, -40);
        progress.SceneObject.AddComponent<RectScaleLerper>();
        if (withBackground) UiBuilder.Rect("background_image", progress).Image(new Color(1f, 1f, 1f, 0.35f), UiSprites.Ring(300, 20));
        var fill = UiBuilder.Rect(fillName, progress).Image(Ring, UiSprites.Ring(300, 20));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        progress.LocalScale = Vector3.Zero;
        var face = rt.Image(Color.White, UiSprites.Disc((int)ButtonSize), raycast: true);
        var button = rt.SceneObject.AddComponent<ButtonExtention>();
        button.HoldButton = true;
        button.TargetGraphic = face;
        return button;
    }

    public static TransformBlinkerBehaviour Blinker(Transform parent)
    {
        var rt = UiBuilder.At("recording_blinker", parent, new Vector2(0.5f, 1), new Vector2(50, 50), new Vector2(-110, -120));
        rt.Image(Ring, UiSprites.Disc(50));
        rt.SceneObject.AddComponent<RectScaleLerper>();
        return rt.SceneObject.AddComponent<TransformBlinkerBehaviour>();
    }

    public static TextTimer Timer(Transform parent, float length)
    {
        var label = UiBuilder.Label("timer", parent, "00:00", 52, Color.White, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(20, -120));
        var timer = label.SceneObject.AddComponent<TextTimer>();
        timer.timerLength = length;
        timer.redTime = length - 3f;
        label.SceneObject.SetActive(false);
        return timer;
    }

    /// <summary>A short line over the capture button saying how to use it, on a dark pill so it reads over any room.</summary>
    public static RectTransform Hint(Transform parent, string text)
    {
        var rt = UiBuilder.At("hint", parent, new Vector2(0.5f, 0), new Vector2(640, 90), new Vector2(0, 530));
        rt.Box(new Color(0f, 0f, 0f, 0.45f), 45);
        UiBuilder.Label("text", rt, text, 40, Color.White, TextAnchor.MiddleCenter, bold: true);
        return rt;
    }

    /// <summary>A round see-through button with a white icon.</summary>
    public static Button Corner(string name, Transform parent, Sprite icon, Vector2 anchor, Vector2 position)
    {
        var rt = UiBuilder.At(name, parent, anchor, new Vector2(150, 150), position);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rt.Image(new Color(0f, 0f, 0f, 0.35f), UiSprites.Disc(150), raycast: true);
        UiBuilder.Rect("icon", rt).Inset(36, 36, 36, 36).Image(Color.White, icon).PreserveAspect = true;
        return button;
    }

    public static Sprite BackIcon => SocialArt.BackIcon;
    public static Sprite GalleryIcon => SocialArt.GalleryIcon;
    public static Sprite SwapIcon => SocialArt.SwapIcon;
}
