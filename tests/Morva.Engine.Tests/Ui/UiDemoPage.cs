/*
 * Builds a page from coloured boxes, labels, a button, a text field and a recycling list, with its
 * colours and list edges exposed as fields so that a test can look for them in the drawn window.
 * Build makes the canvas and event system, then places the widgets with the Rect and Label
 * helpers. The list gets its cells from the Rows delegate, which fills copies of a row template.
 * Build returns a component that later writes the title's measured position to a file.
 */
using System.Globalization;
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

/// <summary>A demo page for the window test: a header, a button, a text field and a scrolling list, in 1080 x 1920 units.</summary>
internal static class UiDemoPage
{
    public static readonly Color Background = Color.FromBytes(0xF2, 0xF4, 0xF8);
    public static readonly Color Header = Color.FromBytes(0x2E, 0x6F, 0xD8);
    public static readonly Color ButtonColor = Color.FromBytes(0x2E, 0xB8, 0x72);
    public static readonly Color Field = Color.White;
    public static readonly Color RowA = Color.FromBytes(0xF5, 0xA6, 0x23);
    public static readonly Color RowB = Color.FromBytes(0x8E, 0x5B, 0xD6);
    public static readonly Color IconBottom = Color.FromBytes(0xE0, 0x20, 0x20);
    public static readonly Color IconTop = Color.FromBytes(0xF0, 0xE0, 0x20);
    /// <summary>
    /// The list edges count down from the top of the page, while Rect counts up from the bottom, so
    /// the list goes to y = 1920 - 1840 = 80 with a height of 1200. Rows repeat every 160 + 10 =
    /// 170 units, so a scroll of 85 hides 85 units of row 0 and leaves 75 of it showing.
    /// </summary>
    public const float ListTop = 640, ListBottom = 1840, ScrolledBy = 85;

    public static EngineLogWriter Build(string measurementsPath)
    {
        var canvasObject = new SceneObject("canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("event_system").AddComponent<EventSystem>();

        var bg = Rect("background", canvasRect, 0, 0, 1080, 1920).SceneObject.AddComponent<Image>();
        bg.Color = Background;

        // 1720 + 200 = 1920, so the header touches the top of the page.
        var header = Rect("header", canvasRect, 0, 1720, 1080, 200).SceneObject.AddComponent<Image>();
        header.Color = Header;
        var title = Label("title", header.Transform, "Morva", 72, Color.White, TextAnchor.MiddleCenter);
        // a two-pixel sprite, red at the bottom and yellow on top: shows which way up textures are drawn
        var tex = new Morva.Engine.Media.Texture2D(1, 2) { FilterMode = Morva.Engine.Media.FilterMode.Point };
        // Pixel row 0 is the lower one. Point filtering keeps a hard edge between the two colours
        // when they are stretched over the 80 x 160 icon.
        tex.SetPixel(0, 0, (Morva.Engine.Media.Color32)IconBottom);
        tex.SetPixel(0, 1, (Morva.Engine.Media.Color32)IconTop);
        tex.Apply();
        var icon = Rect("icon", header.Transform, 30, 20, 80, 160).SceneObject.AddComponent<Image>();
        icon.Sprite = Morva.Engine.Media.Sprite.Create(tex);

        var button = Rect("publish_button", canvasRect, 90, 1520, 900, 140).SceneObject.AddComponent<Image>();
        button.Color = ButtonColor;
        button.SceneObject.AddComponent<Button>();
        Label("text", button.Transform, "Publish", 48, Color.White, TextAnchor.MiddleCenter);

        var fieldBox = Rect("input_field", canvasRect, 90, 1340, 900, 120).SceneObject.AddComponent<Image>();
        fieldBox.Color = Field;
        var fieldText = Label("text", fieldBox.Transform, "", 44, Color.FromBytes(0x33, 0x33, 0x3C), TextAnchor.MiddleLeft);
        // Label has stretched the text over the whole box; this moves its left edge in by 24 and
        // leaves the other edges alone.
        fieldText.RectTransform.OffsetMin = new Vector2(24, 0);
        var field = fieldBox.SceneObject.AddComponent<InputField>();
        // Assigned before Text, so that the field already has a label to show its value in.
        field.TextComponent = fieldText;
        field.Text = "hello world";

        var listRect = Rect("list", canvasRect, 90, 1920 - ListBottom, 900, ListBottom - ListTop);
        listRect.SceneObject.AddComponent<RectMask2D>();
        var listBack = listRect.SceneObject.AddComponent<Image>();
        listBack.Color = Color.FromBytes(0xE0, 0xE4, 0xEC);
        var list = listRect.SceneObject.AddComponent<RecyclingListView>();
        list.Spacing = 10;
        Image rowTemplate;
        using (TemplateScope.Begin())
        {
            var row = new SceneObject("row");
            row.AddComponent<RectTransform>();
            rowTemplate = row.AddComponent<Image>();
            Label("label", row.Transform, "", 44, Color.White, TextAnchor.MiddleLeft).RectTransform.OffsetMin = new Vector2(30, 0);
        }
        list.Delegate = new Rows(rowTemplate);
        // Comes before the scroll position, so that the rows have been counted and sized when the
        // list is moved.
        list.ReloadData();
        list.ScrollPosition = ScrolledBy;

        return new SceneObject("measure").AddComponent<EngineLogWriter>().With(measurementsPath, title);
    }

    /// <summary>
    /// Places a rect by its lower left corner: anchors and pivot are all zero, so x and y run right
    /// and up from the parent's lower left corner, and the size delta is the size itself.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    private static Text Label(string name, Transform parent, string content, float size, Color color, TextAnchor anchor)
    {
        var t = new SceneObject(name, parent).AddComponent<Text>();
        t.RectTransform.Stretch();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        // Without this the label would take the press meant for the button or field it covers.
        t.RaycastTarget = false;
        return t;
    }

    private sealed class Rows(Image template) : IRecyclingListDelegate
    {
        public int GetNumberOfCells(RecyclingListView list) => 10_000;
        public float GetCellSize(RecyclingListView list, int dataIndex) => 160;
        public Component GetCell(RecyclingListView list, int dataIndex, int cellIndex)
        {
            var row = list.GetCellView(template);
            // Colour and label are both set on every call, because a reused cell still shows the
            // row it held before.
            row.Color = dataIndex % 2 == 0 ? RowA : RowB;
            // The lookup depends on the child's name in the row template; renaming it there makes
            // Find come back empty and this line throw.
            row.SceneObject.Transform.Find("label")!.SceneObject.GetComponent<Text>()!.Content = "Row " + dataIndex;
            return row;
        }
    }

    /// <summary>Writes where the title's glyphs lie in screen pixels (y down), once the layout has run.</summary>
    internal sealed class EngineLogWriter : SceneComponent
    {
        private string _path = "";
        private Text? _title;
        private int _frames;

        /// <summary>
        /// Returns the component itself so that Build can chain it. The title has to be set before
        /// the third LateUpdate, or nothing is written.
        /// </summary>
        public EngineLogWriter With(string path, Text title) { _path = path; _title = title; return this; }

        protected internal override void LateUpdate()
        {
            // The count goes up before the title is tested, so it advances on every call and the
            // file is written once, on the third.
            if (++_frames != 3 || _title is null) return;
            var line = _title.Layout.Lines[0];
            var m = _title.Transform.LocalToWorldMatrix;
            // The line's X and baseline are in the title's local space; the matrix takes them to
            // screen pixels with y up, which is why the height is subtracted from below.
            var left = Vector3.Transform(new Vector3(line.X, line.Baseline, 0), m);
            var right = Vector3.Transform(new Vector3(line.X + line.Width, line.Baseline, 0), m);
            int h = Morva.Engine.Hosting.Screen.Height;
            // Writes left, right and baseline in that order, parted by spaces. The invariant
            // culture keeps a point as the decimal sign on any machine, so the reader can parse
            // them.
            File.WriteAllText(_path, string.Join(" ", new[] { left.X, right.X, h - left.Y }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        }
    }
}
