/*
 * Mirrors PermissionTable.Prompting on screen and returns the user's answer to the table. Create
 * builds the whole prompt once and leaves it hidden; LateUpdate compares the table's current name
 * with the one last shown and touches the objects only when it differs. The buttons do not hide
 * anything themselves: they call AnswerPrompt, and the prompt disappears or changes its question
 * once Prompting has changed.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Platforms;

/// <summary>
/// The system's permission prompt over everything: "Allow Morva to use your camera?" with Allow and Don't allow,
/// shown while a request waits for the user (<see cref="PermissionTable.Prompting"/>).
/// </summary>
public sealed class PermissionPromptOverlay : SceneComponent
{
    /// <summary>
    /// Higher than the gallery picker (31000) and the keyboard (30000), so a request made while
    /// either is open is drawn over it.
    /// </summary>
    private const int SortingOrder = 32000;
    private PermissionTable _table = null!;
    private SceneObject _dim = null!;
    private Text _question = null!;
    /// <summary>
    /// The name the prompt was last drawn for; null means hidden, which matches the inactive state
    /// Create leaves behind.
    /// </summary>
    private string? _shownFor;

    internal static PermissionPromptOverlay Create(PermissionTable table)
    {
        var root = new SceneObject("Permission prompt overlay");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        var overlay = root.AddComponent<PermissionPromptOverlay>();
        overlay._table = table;
        // An event system is created only if none is current, so one that the app already has
        // stays in use.
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();

        overlay._dim = new SceneObject("Dim", root.Transform);
        overlay._dim.AddComponent<RectTransform>().Stretch();
        overlay._dim.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f); // keeps touches from the app

        var panel = new SceneObject("Panel", overlay._dim.Transform);
        panel.AddComponent<RectTransform>().Set(new Vector2(0.1f, 0.38f), new Vector2(0.9f, 0.62f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>().Color = new Color(0.97f, 0.97f, 0.98f, 1f);

        var question = new SceneObject("Question", panel.Transform);
        // The question takes the upper part of the panel (45% to 95% of its height) and the
        // buttons the lower part (8% to 38%), so they cannot overlap.
        question.AddComponent<RectTransform>().Set(new Vector2(0.06f, 0.45f), new Vector2(0.94f, 0.95f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        overlay._question = question.AddComponent<Text>();
        overlay._question.Alignment = TextAnchor.MiddleCenter;
        overlay._question.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        overlay._question.RaycastTarget = false;

        overlay.AddButton(panel, "Don't allow", new Vector2(0.06f, 0.08f), new Vector2(0.48f, 0.38f), () => table.AnswerPrompt(false));
        overlay.AddButton(panel, "Allow", new Vector2(0.52f, 0.08f), new Vector2(0.94f, 0.38f), () => table.AnswerPrompt(true));
        overlay._dim.SetActive(false);
        return overlay;
    }

    private void AddButton(SceneObject panel, string label, Vector2 min, Vector2 max, Action click)
    {
        var o = new SceneObject("Button " + label, panel.Transform);
        o.AddComponent<RectTransform>().Set(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.85f, 0.88f, 0.93f, 1f);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(click);
        var text = new SceneObject("Text", o.Transform);
        text.AddComponent<RectTransform>().Stretch();
        var t = text.AddComponent<Text>();
        t.Content = label;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new Color(0.15f, 0.35f, 0.8f, 1f);
        t.RaycastTarget = false;
        // The font size is not set here; the label is kept so that LateUpdate can size it from the
        // screen height when a prompt appears.
        _labels.Add(t);
    }

    private readonly List<Text> _labels = new();

    protected override void LateUpdate()
    {
        var name = _table.Prompting;
        // Text and font sizes are therefore set once per change of name, and a screen resized
        // while the same prompt is up keeps the old sizes. When one name directly follows another,
        // the question is replaced without the prompt being hidden in between.
        if (name == _shownFor) return;
        _shownFor = name;
        _dim.SetActive(name is not null);
        if (name is null) return;
        // On a screen 1000 high the question gets size 26 and the button labels 24.
        float h = SceneObject.Scene!.Context.Screen.Height;
        _question.FontSize = h * 0.026f;
        foreach (var l in _labels) l.FontSize = h * 0.024f;
        _question.Content = PermissionTable.PromptText(name);
    }
}
