/*
 * Shows the state of a GalleryPicker and passes the user's choice back to it. Create builds the
 * fixed dim and panel objects once and subscribes to the picker's Changed event, which only marks
 * the overlay dirty. The next LateUpdate then destroys the old rows and, if the picker is open,
 * builds new ones from its filter and files. A button calls Choose or Cancel on the picker, whose
 * answer raises Changed again, and the following pass hides the panel.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Platforms;

/// <summary>
/// Draws the open gallery picker: a dimmed screen with a panel listing the newest matching files of the
/// gallery folder as buttons, a line saying files can be dropped on the window, and a Cancel button.
/// </summary>
public sealed class GalleryOverlay : SceneComponent
{
    /// <summary>
    /// Above the keyboard overlay (30000) and below the permission prompt and the toast (both
    /// 32000).
    /// </summary>
    private const int SortingOrder = 31000;
    private const int MaxRows = 8;
    private GalleryPicker _picker = null!;
    private SceneObject _panelRoot = null!;
    private RectTransform _panel = null!;
    private readonly List<SceneObject> _rows = new();
    /// <summary>
    /// Starts true so that the first LateUpdate also picks up a picker that was opened before
    /// Create subscribed to it.
    /// </summary>
    private bool _dirty = true;

    internal static GalleryOverlay Create(GalleryPicker picker)
    {
        var root = new SceneObject("Gallery picker overlay");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        var overlay = root.AddComponent<GalleryOverlay>();
        overlay._picker = picker;
        picker.Changed += () => overlay._dirty = true;

        overlay._panelRoot = new SceneObject("Dim", root.Transform);
        overlay._panelRoot.AddComponent<RectTransform>().Stretch();
        overlay._panelRoot.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f); // blocks touches below

        var panelObject = new SceneObject("Panel", overlay._panelRoot.Transform);
        overlay._panel = panelObject.AddComponent<RectTransform>();
        overlay._panel.Set(new Vector2(0.08f, 0.15f), new Vector2(0.92f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panelObject.AddComponent<Image>().Color = new Color(0.96f, 0.96f, 0.97f, 1f);
        // Only this child is switched off; the component sits on the root, so LateUpdate keeps
        // running while the panel is hidden.
        overlay._panelRoot.SetActive(false);
        return overlay;
    }

    protected override void LateUpdate()
    {
        if (!_dirty) return;
        _dirty = false;
        foreach (var row in _rows) Destroy(row);
        _rows.Clear();
        if (!_picker.IsOpen) { _panelRoot.SetActive(false); return; }
        EnsureEventSystem();

        float h = SceneObject.Scene!.Context.Screen.Height;
        float rowHeight = h * 0.055f, font = h * 0.022f;
        // Each y is the centre of a row, measured down from the panel's top. With h = 1000 a row
        // takes 55: the labels sit at -27.5 and -82.5, the first file at -137.5, an eighth at
        // -522.5 and Cancel at -594.
        float y = -rowHeight * 0.5f;
        AddLabel("Pick " + (_picker.Filter.Contains("video") ? "an image or a video" : _picker.Filter.StartsWith("audio") ? "a sound" : "an image"), y, font * 1.2f);
        y -= rowHeight;
        AddLabel("(or drop a file on the window)", y, font * 0.8f);
        y -= rowHeight;
        // Each read of Files scans the folder again, so it is read once per rebuild; a file that
        // arrives later is not listed until Changed is raised again.
        var files = _picker.Files;
        if (files.Count == 0) { AddLabel("The gallery folder is empty", y, font); y -= rowHeight; }
        foreach (var file in files.Take(MaxRows))
        {
            var path = file;
            // The click only leads to the dirty flag being set, so the button is not destroyed
            // inside its own handler but in a later LateUpdate.
            AddButton(Path.GetFileName(file), y, rowHeight * 0.85f, font, () => _picker.Choose(path));
            y -= rowHeight;
        }
        AddButton("Cancel", y - rowHeight * 0.3f, rowHeight * 0.85f, font, _picker.Cancel);
        _panelRoot.SetActive(true);
    }

    private void AddLabel(string text, float y, float size)
    {
        AddText(Row("Label", y, size * 2f), text, size);
    }

    private void AddButton(string text, float y, float height, float size, Action click)
    {
        var o = Row("Button " + text, y, height);
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.85f, 0.88f, 0.93f, 1f);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(click);
        var labelObject = new SceneObject("Text", o.Transform);
        labelObject.AddComponent<RectTransform>().Stretch();
        AddText(labelObject, text, size);
    }

    /// <summary>Plain centred dark text that lets taps through to what is below it.</summary>
    private static void AddText(SceneObject o, string text, float size)
    {
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        t.Alignment = TextAnchor.MiddleCenter;
        // File names are shown as they are, even when they contain something that looks like
        // markup.
        t.SupportRichText = false;
        t.RaycastTarget = false;
    }

    private SceneObject Row(string name, float y, float height)
    {
        var o = new SceneObject(name, _panel);
        var rt = o.AddComponent<RectTransform>();
        // Both anchors lie on the panel's top edge, so the width comes from the anchors (5% to
        // 95%) and the height from the size given here.
        rt.Set(new Vector2(0.05f, 1f), new Vector2(0.95f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, height), new Vector2(0f, y));
        // Anything created here must be in this list, as the next rebuild destroys only what it
        // holds.
        _rows.Add(o);
        return o;
    }

    private static void EnsureEventSystem()
    {
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
    }
}
