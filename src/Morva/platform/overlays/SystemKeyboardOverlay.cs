/*
 * Follows the SystemKeyboard of the current PluginRuntime, polling it in each LateUpdate. The
 * panel is laid out again only when the keyboard's height changes, while the input line is checked
 * separately because its text changes at a constant height. The line is a child of the panel, so
 * it moves and hides with it.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Platforms;

/// <summary>Draws the system keyboard's area (it lets touches through: the desktop types on its own keyboard).</summary>
public sealed class SystemKeyboardOverlay : SceneComponent
{
    /// <summary>
    /// The lowest of the system overlays, so the gallery picker, the permission prompt and toasts
    /// are drawn over the keyboard.
    /// </summary>
    private const int SortingOrder = 30000;
    private SceneObject _panelObject = null!;
    private RectTransform _panel = null!;
    /// <summary>
    /// The keyboard's height is never negative, so -1 makes the first LateUpdate differ and apply
    /// the real state, even for height 0.
    /// </summary>
    private float _shownHeight = -1f;
    private Text _label = null!;
    private SceneObject _lineObject = null!;
    private Text _line = null!;
    /// <summary>
    /// The string instance last put into the line, kept for the reference comparison in
    /// UpdateInputLine.
    /// </summary>
    private string? _lineText;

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
        // the phone keyboard's input line: the field's text just above the keys
        overlay._lineObject = new SceneObject("Input line", overlay._panel);
        var lineRect = overlay._lineObject.AddComponent<RectTransform>();
        // Anchored to the panel's top edge with the pivot at its own bottom, so the line grows
        // upwards from the keys. Its height stays 0 until LateUpdate sets it.
        lineRect.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), Vector2.Zero);
        var lineBack = overlay._lineObject.AddComponent<Image>();
        lineBack.Color = new Color(0.97f, 0.97f, 0.98f, 1f);
        lineBack.RaycastTarget = false;
        var lineTextObject = new SceneObject("Text", lineRect);
        lineTextObject.AddComponent<RectTransform>().Stretch();
        overlay._line = lineTextObject.AddComponent<Text>();
        overlay._line.Alignment = TextAnchor.MiddleLeft;
        overlay._line.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        overlay._line.RaycastTarget = false;
        overlay._lineObject.SetActive(false);
        overlay._panelObject.SetActive(false);
        return overlay;
    }

    protected override void LateUpdate()
    {
        var keyboard = PluginRuntime.Current.Keyboard;
        float h = keyboard.Height;
        // Must come before the early return below, or typing would not reach the line while the
        // height stays the same.
        UpdateInputLine(keyboard, h);
        if (h == _shownHeight) return;
        _shownHeight = h;
        _panelObject.SetActive(h > 0f);
        if (h <= 0f) return;
        var canvas = SceneObject.GetComponent<Canvas>()!;
        float units = h / canvas.ScaleFactor;
        _label.FontSize = MathF.Max(10f, units * 0.06f);
        _panel.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, units), Vector2.Zero);
        var line = (RectTransform)_lineObject.Transform;
        line.SizeDelta = new Vector2(0f, units * 0.14f);
        _line.FontSize = MathF.Max(10f, units * 0.07f);
    }

    // The text is only re-set when the field's text changed, so a steady frame allocates nothing.
    private void UpdateInputLine(SystemKeyboard keyboard, float height)
    {
        var field = keyboard.Field;
        // With a simulated height the keyboard has no field, so the panel shows without the line.
        bool shown = height > 0f && field is not null && !keyboard.HideInputLine;
        if (_lineObject.ActiveSelf != shown) _lineObject.SetActive(shown);
        if (!shown) return;
        var text = field!.Text;
        // Compares references, not characters: an equal text in a new string is merely set again.
        if (ReferenceEquals(text, _lineText)) return;
        _lineText = text;
        // A password appears as one star per character, so "abcd" gives "****"; other text gets
        // two spaces to keep it off the left edge.
        _line.Content = field.ContentType == ContentType.Password ? new string('*', text.Length) : "  " + text;
    }
}
