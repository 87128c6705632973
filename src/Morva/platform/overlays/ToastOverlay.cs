/*
 * Shows whatever PluginRuntime's toast queue has as Current; timing and order stay with the queue.
 * Refresh does the work, called by Create and then by each LateUpdate, and it returns at once
 * unless the text has changed. For a new text it measures the label and fits the box around it.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Platforms;

/// <summary>Draws the system toast over everything: a dark rounded-less box near the bottom with the text in white.</summary>
public sealed class ToastOverlay : SceneComponent
{
    private const int SortingOrder = 32000;
    private Text _label = null!;
    private RectTransform _box = null!;
    private SceneObject _boxObject = null!;
    /// <summary>
    /// Holds the text last drawn, with null for a hidden box, so it serves both as the change check
    /// and as the value of Showing.
    /// </summary>
    private string? _showing;

    internal static ToastOverlay Create()
    {
        var root = new SceneObject("Toast overlay");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var overlay = root.AddComponent<ToastOverlay>();

        overlay._boxObject = new SceneObject("Toast", root.Transform);
        overlay._box = overlay._boxObject.AddComponent<RectTransform>();
        var image = overlay._boxObject.AddComponent<Image>();
        image.Color = new Color(0.13f, 0.13f, 0.13f, 0.92f);
        image.RaycastTarget = false;

        var labelObject = new SceneObject("Text", overlay._box);
        var labelRect = labelObject.AddComponent<RectTransform>();
        labelRect.Stretch();
        overlay._label = labelObject.AddComponent<Text>();
        overlay._label.Color = Color.White;
        overlay._label.Alignment = TextAnchor.MiddleCenter;
        overlay._label.SupportRichText = false; // toasts carry user text
        overlay._label.RaycastTarget = false;
        overlay._boxObject.SetActive(false);
        // Comes last because it needs the label and box built above; a toast that is already
        // current then appears without waiting for a LateUpdate.
        overlay.Refresh();
        return overlay;
    }

    /// <summary>The text on screen, or null while no toast shows.</summary>
    public string? Showing => _showing;

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows the current toast (each frame, and at once when the overlay is made).</summary>
    internal void Refresh()
    {
        var current = PluginRuntime.Current.Toasts.Current;
        // Compares by text, so when an equal toast follows directly the box simply stays. An empty
        // text is not null and still shows a box.
        if (current == _showing) return;
        _showing = current;
        if (current is null) { _boxObject.SetActive(false); return; }

        var screen = SceneObject.Scene!.Context.Screen;
        // On a 1000 by 2000 screen the size is 44, the box at most 800 wide and the padding 39.6,
        // which leaves 720.8 for the text.
        float size = MathF.Max(12f, screen.Height * 0.022f);
        float maxWidth = screen.Width * 0.8f, pad = size * 0.9f;
        _label.FontSize = size;
        _label.Content = current;
        var wanted = _label.GetPreferredValues(current, maxWidth - 2 * pad);
        // The width includes the padding on both sides, the height only half of it above and half
        // below.
        float w = MathF.Min(maxWidth, wanted.X + 2 * pad), h = wanted.Y + pad;
        // Both anchors are the same point, so w and h are the full size of the box, centred 12% up
        // from the bottom.
        _box.Set(new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        _boxObject.SetActive(true);
    }
}
