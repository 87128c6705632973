using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Platforms;

/// <summary>Draws the system keyboard's area (it lets touches through: the desktop types on its own keyboard).</summary>
public sealed class SystemKeyboardOverlay : SceneComponent
{
    private const int SortingOrder = 30000;
    private SceneObject _panelObject = null!;
    private RectTransform _panel = null!;
    private float _shownHeight = -1f;
    private Text _label = null!;

    internal static SystemKeyboardOverlay Create()
    {
        var root = new SceneObject("System keyboard overlay");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var overlay = root.AddComponent<SystemKeyboardOverlay>();
        overlay._panelObject = new SceneObject("Keyboard", root.Transform);
        overlay._panel = overlay._panelObject.AddComponent<RectTransform>();
        var image = overlay._panelObject.AddComponent<Image>();
        image.Color = new Color(0.82f, 0.84f, 0.87f, 0.95f);
        image.RaycastTarget = false;
        var labelObject = new SceneObject("Text", overlay._panel);
        labelObject.AddComponent<RectTransform>().Stretch();
        var label = labelObject.AddComponent<Text>();
        label.Content = "keyboard (type on your own)";
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.35f, 0.37f, 0.4f, 1f);
        label.RaycastTarget = false;
        overlay._label = label;
        overlay._panelObject.SetActive(false);
        return overlay;
    }

    protected override void LateUpdate()
    {
        float h = PluginRuntime.Current.Keyboard.Height;
        if (h == _shownHeight) return;
        _shownHeight = h;
        _panelObject.SetActive(h > 0f);
        if (h <= 0f) return;
        var canvas = SceneObject.GetComponent<Canvas>()!;
        float units = h / canvas.ScaleFactor;
        _label.FontSize = MathF.Max(10f, units * 0.06f);
        _panel.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, units), Vector2.Zero);
    }
}
