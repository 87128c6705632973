using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;

namespace Morva.Ar;

/// <summary>
/// The video object of the built-in bundle "media.video": a box collider on the root and, as its first child,
/// the world-space panel with the movie player, the picture and its back plate, the play, pause and repeat
/// buttons, the encoding overlay and the elapsed-time slider.
/// </summary>
public static class VideoTemplate
{
    public const string BundleName = "media.video";
    public const string TemplateName = "video_bit";
    public const string Identifier = "media_video";
    public const string PanelName = "video_panel";

    /// <summary>Metres per canvas unit: a 720-unit panel is about a metre across.</summary>
    public const float PanelScale = 0.0015f;

    private static readonly Color Accent = new(0.38f, 0.81f, 0.33f);
    private static readonly Color Light = new(0.95f, 0.97f, 0.99f);

    public static SceneObject Build()
    {
        var root = new SceneObject(TemplateName);
        root.AddComponent<BoxCollider>().Size = new Vector3(720 * PanelScale, 720 * PanelScale, 0.02f);

        var panel = new SceneObject(PanelName, root.Transform);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(405, 720);
        // canvases are read from behind their plane; the object's forward axis points at the viewer
        panelRect.LocalEulerAngles = new Vector3(0, 180, 0);
        panelRect.LocalScale = new Vector3(PanelScale);
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        panel.AddComponent<GraphicRaycaster>();
        panel.AddComponent<MoviePlayer>();

        var picture = UiBuilder.At(VideoMediaComponent.VideoImageName, panelRect, new Vector2(0.5f, 0.5f), new Vector2(405, 720), Vector2.Zero);
        picture.SceneObject.AddComponent<RawImage>().Color = Color.Black;
        var backing = new SceneObject("backing", picture);
        backing.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        backing.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Name = "video backing", Color = new Color(0.06f, 0.07f, 0.09f) };
        backing.Transform.LocalScale = new Vector3(405, 720, 0.001f);

        // the buttons sit in the panel's lower left corner, clear of the picture's middle
        Button(VideoMediaComponent.PlayName, panelRect, AudioTemplate.PlaySprite());
        Button(VideoMediaComponent.PauseName, panelRect, AudioTemplate.PauseSprite());
        Button(VideoMediaComponent.RepeatName, panelRect, AudioTemplate.ReplaySprite());

        var sliderRect = UiBuilder.At(VideoMediaComponent.TimerSliderName, panelRect, new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(60, 40));
        sliderRect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-160, 12), new Vector2(60, 44));
        sliderRect.Box(new Color(1, 1, 1, 0.25f), 6);
        var fill = UiBuilder.Rect("fill", sliderRect);
        fill.Image(Accent);
        var slider = sliderRect.SceneObject.AddComponent<TimerSlider>();
        slider.FillRect = fill;

        var buffer = UiBuilder.At(VideoMediaComponent.BufferImageName, panelRect, new Vector2(0.5f, 0.5f), new Vector2(320, 160), Vector2.Zero);
        buffer.Box(new Color(0, 0, 0, 0.75f), 24);
        var value = UiBuilder.Label("buffer_value", buffer, "", 40, Light, TextAnchor.MiddleCenter, bold: true);
        value.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        buffer.SceneObject.SetActive(false);

        panel.AddComponent<VideoMediaComponent>();
        var component = root.AddComponent<VideoBitARComponent>();
        component.identifier = Identifier;
        component.debugIdentifier = "Video";
        // the panel is content in the room, drawn by the AR camera, not by the screen's
        SetLayer(root, 0);
        return root;
    }

    private static void Button(string name, RectTransform parent, Sprite sprite)
    {
        var rect = UiBuilder.At(name, parent, new Vector2(0, 0), new Vector2(96, 96), new Vector2(16, 16));
        rect.Image(Accent, sprite, raycast: true);
        rect.SceneObject.AddComponent<Button>();
        rect.SceneObject.SetActive(false);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayer(child.SceneObject, layer);
    }
}
