using System.Numerics;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Desktop;

/// <summary>
/// A start-up page that shows the loop drives the scene: the app's name and the frames the scene has updated in
/// (also said on quit), over the AR session's view.
/// </summary>
public sealed class FrameCounter : SceneComponent
{
    private Text? _label;

    public int Frames { get; private set; }

    public static FrameCounter Create()
    {
        var canvasObject = new SceneObject("Start-up canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);

        var title = Label("title", canvasRect, "Morva", 140, Color.FromBytes(0x1E, 0x22, 0x2C), 1100);
        title.Font = Resources.Load<Font>("fonts/lato_heavy SDF") ?? title.Font;
        var counter = canvasObject.AddComponent<FrameCounter>();
        counter._label = Label("frames", canvasRect, "", 48, Color.FromBytes(0x4A, 0x50, 0x5E), 960);
        return counter;
    }

    private static Text Label(string name, Transform parent, string content, float size, Color color, float y)
    {
        var t = new SceneObject(name, parent).AddComponent<Text>();
        t.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(0, size * 1.6f), new Vector2(0, y));
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    protected override void Update()
    {
        Frames++;
        if (_label.IsAlive()) _label.Content = $"frame {Frames}";
    }

    protected override void OnAppQuit() => Debug.Log($"Morva: the scene updated in {Frames} frames");
}
