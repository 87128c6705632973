using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;

namespace Morva.Ar;

/// <summary>
/// The audio object of the built-in bundle "media.audio": a world-space panel with the play button, the clip's
/// title, elapsed and remaining time and a progress bar, and the audio source that plays the clip. Its sprites
/// are painted in code.
/// </summary>
public static class AudioTemplate
{
    public const string BundleName = "media.audio";
    public const string TemplateName = "audio_bit";
    public const string Identifier = "media_audio";

    /// <summary>Size of the panel in canvas units, and metres per unit.</summary>
    public static readonly Vector2 PanelSize = new(640, 200);
    public const float PanelScale = 0.0015f;

    private static readonly Color Backdrop = new(0.10f, 0.12f, 0.16f, 0.92f);
    private static readonly Color Accent = new(0.38f, 0.81f, 0.33f);
    private static readonly Color Light = new(0.95f, 0.97f, 0.99f);

    public static SceneObject Build()
    {
        var root = new SceneObject(TemplateName);
        root.AddComponent<BoxCollider>().Size = new Vector3(PanelSize.X * PanelScale, PanelSize.Y * PanelScale, 0.02f);
        var sourceObject = new SceneObject("Audio Source", root.Transform);
        var source = sourceObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;

        var canvasObject = new SceneObject("canvas", root.Transform);
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasRect.SizeDelta = PanelSize;
        // canvases are read from behind their plane; the object's forward axis points at the viewer
        canvasRect.LocalEulerAngles = new Vector3(0, 180, 0);
        canvasRect.LocalScale = new Vector3(PanelScale);
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasObject.AddComponent<GraphicRaycaster>();

        var content = UiBuilder.Rect("content", canvasRect);
        content.Box(Backdrop, 36);
        var play = PlaySprite();
        var button = UiBuilder.At("action_button", content, new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(30, 0));
        button.Image(Accent, play, raycast: true);
        button.SceneObject.AddComponent<Button>();
        var title = UiBuilder.Label("title_text", content, "", 44, Light, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-240, 70), new Vector2(210, -24));
        var barBack = UiBuilder.At("progress_back", content, new Vector2(0, 0.5f), new Vector2(400, 14), new Vector2(210, -6));
        barBack.Box(new Color(1, 1, 1, 0.18f), 7);
        var bar = UiBuilder.At("progress_image", content, new Vector2(0, 0.5f), new Vector2(400, 14), new Vector2(210, -6));
        var fill = bar.Image(Accent);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var start = UiBuilder.Label("time_from_start_text", content, "", 34, Light, TextAnchor.MiddleLeft);
        start.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 60), new Vector2(210, 16));
        var end = UiBuilder.Label("time_from_end_text", content, "", 34, Light, TextAnchor.MiddleRight);
        end.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(200, 60), new Vector2(-30, 16));

        var player = root.AddComponent<AudioContentPlayerBehaviour>();
        player.PlaySprite = play;
        player.PauseSprite = PauseSprite();
        player.ReplaySprite = ReplaySprite();
        var component = root.AddComponent<AudioBitARComponent>();
        component.identifier = Identifier;
        component.debugIdentifier = "Sound";
        component.Player = player;
        // the panel is content in the room, drawn by the AR camera, not by the screen's
        SetLayer(root, 0);
        return root;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    private const int SpriteSize = 96;

    public static Sprite PlaySprite() => Paint("audio_play", p => ShapePainter.Polygon(p, new Vector2(34, 22), new Vector2(34, 74), new Vector2(76, 48)));

    public static Sprite PauseSprite() => Paint("audio_pause", p => ShapePainter.Union(
        ShapePainter.Box(p, new Vector2(36, 48), new Vector2(8, 26), 3),
        ShapePainter.Box(p, new Vector2(60, 48), new Vector2(8, 26), 3)));

    public static Sprite ReplaySprite() => Paint("audio_replay", p => ShapePainter.Union(
        ShapePainter.Arc(p, new Vector2(48, 48), 24, 6, 60, 360),
        ShapePainter.Polygon(p, new Vector2(58, 78), new Vector2(76, 62), new Vector2(56, 58))));

    private static Sprite Paint(string name, Func<Vector2, float> shape)
    {
        // a light disc behind a dark symbol reads on the green button at any distance
        var painter = new ShapePainter(SpriteSize, SpriteSize);
        painter.Fill(p => ShapePainter.Circle(p, new Vector2(48, 48), 46), Color.White);
        painter.Fill(shape, new Color(0.10f, 0.12f, 0.16f));
        return painter.ToSprite(name);
    }
}
