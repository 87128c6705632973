/*
 * Edits an array of trigger and behaviour pairs held by the selected component's property.
 * StartSession copies the array into behaviourFields; a trigger click stores triggerName and opens
 * the behaviour panel, and a behaviour click completes the pair. RefreshPanels draws the list by
 * index, one pair per panel. A held panel follows the touch until ReleasePanel either removes its
 * pair or puts it in _easing, from where Update brings it home. Changes to the list made here are
 * written by WriteStep as a fresh array.
 */
using System.Numerics;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring;

/// <summary>
/// The behaviours editor: up to five pairs of a trigger and a behaviour. A trigger button opens the behaviour
/// panel; a behaviour completes the pair (or asks for its objects or link first); a pair panel dragged far off
/// removes its pair.
/// </summary>
public class EditTriggerPropertyViewController : EditPropertyViewController
{
    public const int MaxPairs = 5;
    public static readonly string[] TriggerNames = ["OnLookTrigger", "OnProximityTrigger", "OnTouchTrigger"];
    public static readonly string[] BehaviourNames =
        ["HideBehaviour", "HideManyBehaviour", "AddHyperlinkBehaviour", "RevealManyBehaviour", "OrbitUserBehaviour", "RotateXBehaviour", "RotateYBehaviour", "RotateZBehaviour", "ExplodeOnHideBehaviour"];
    /// <summary>
    /// Shown on a panel while letting go would remove its pair; Tint uses the same colour with zero
    /// alpha to hide it.
    /// </summary>
    public static readonly Color RemoveTint = new(255 / 255f, 159 / 255f, 159 / 255f, 150 / 255f);
    /// <summary>
    /// The share of the remaining way covered in one Update: a panel 100 away is at 80, then 64,
    /// and comes within HomeDistance after 16 moves.
    /// </summary>
    public const float EaseShare = 0.2f;
    /// <summary>
    /// Easing by shares never quite arrives, so within this distance the panel is set exactly on
    /// its home position.
    /// </summary>
    public const float HomeDistance = 3f;

    [ResolveChild] private Text? _toolTip = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild("trigger_panel/OnLookTrigger")] private ButtonExtention? _onLookTrigger = null;
    [ResolveChild("trigger_panel/OnProximityTrigger")] private ButtonExtention? _onProximityTrigger = null;
    [ResolveChild("trigger_panel/OnTouchTrigger")] private ButtonExtention? _onTouchTrigger = null;
    [ResolveChild] private RectTransform? _behaviourPanel = null;
    [ResolveChild("attached_panel/behaviour_set_1")] private ButtonExtention? _panel1 = null;
    [ResolveChild("attached_panel/behaviour_set_2")] private ButtonExtention? _panel2 = null;
    [ResolveChild("attached_panel/behaviour_set_3")] private ButtonExtention? _panel3 = null;
    [ResolveChild("attached_panel/behaviour_set_4")] private ButtonExtention? _panel4 = null;
    [ResolveChild("attached_panel/behaviour_set_5")] private ButtonExtention? _panel5 = null;
    [ResolveStatic("ui_camera")] private Camera? _uiCamera = null;
    public List<BehaviourField> behaviourFields = new();
    /// <summary>
    /// Home positions in local space, taken once in Awake before a drag can move a panel.
    /// </summary>
    private readonly Dictionary<SceneObject, Vector3> _origonalButtonLocations = new();
    public string triggerName = "";
    private const string _behaviourUIPrefix = "ui_behaviour_";
    private const string _triggerUIPrefix = "ui_trigger_";
    /// <summary>
    /// Compared with a strict greater-than, so a panel at exactly 210 still goes home.
    /// </summary>
    private const float _distanceToDelete = 210f;
    /// <summary>
    /// The panel being dragged. While it is set, OnPanelDragged may be attached to the recognizer;
    /// EndDrag clears both together.
    /// </summary>
    private ButtonExtention? _selectedPanel;
    private ButtonExtention[] _panels = [];
    private ButtonExtention?[] _triggerButtons = [];
    private readonly List<ButtonExtention> _easing = new();

    public string ToolTip => _toolTip?.Content ?? "";
    public bool BehaviourPanelShown => _behaviourPanel is not null && _behaviourPanel.SceneObject.ActiveSelf;
    public IReadOnlyList<ButtonExtention> Panels => _panels;
    public ButtonExtention? SelectedPanel => _selectedPanel;
    public Camera? UiCamera => _uiCamera;

    public ButtonExtention? TriggerButton(string name) => Array.Find(_triggerButtons, b => b is not null && b.SceneObject.Name == name);

    public ButtonExtention? BehaviourButton(string name) =>
        _behaviourPanel?.Transform.Find("Content/" + name)?.SceneObject.GetComponent<ButtonExtention>();

    /// <summary>
    /// Wires the buttons once for the controller's lifetime. Missing children are skipped, and the
    /// handlers check for an active session themselves.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _triggerButtons = [_onLookTrigger, _onProximityTrigger, _onTouchTrigger];
        foreach (var b in _triggerButtons)
        {
            if (b is null) continue;
            var name = b.SceneObject.Name;
            b.onButtonClickE = () => OnTriggerClicked(name);
            WireToolTip(b);
        }
        foreach (var name in BehaviourNames)
        {
            if (BehaviourButton(name) is not { } b) continue;
            var behaviour = name;
            b.onButtonClickE = () => OnBehaviourClicked(behaviour);
            WireToolTip(b);
        }
        var panels = new List<ButtonExtention>();
        foreach (var p in new[] { _panel1, _panel2, _panel3, _panel4, _panel5 })
        {
            if (p is null) continue;
            panels.Add(p);
            _origonalButtonLocations[p.SceneObject] = p.Transform.LocalPosition;
            p.HoldButton = true;
            var panel = p;
            p.onButtonHeldE = () => BeginPanelDrag(panel);
            p.onButtonStopHoldE = () => ReleasePanel(panel);
        }
        _panels = panels.ToArray();
    }

    /// <summary>
    /// Holding a button shows the help stored under its object's name, and letting go clears it.
    /// </summary>
    private void WireToolTip(ButtonExtention b)
    {
        b.HoldButton = true;
        b.onButtonHeldType2E = o => ShowToolTip(o.Name);
        b.onButtonStopHoldE = () => ShowToolTip(null);
    }

    /// <summary>Shows the localized help of a trigger or behaviour (its key is the name); none clears it.</summary>
    public void ShowToolTip(string? key)
    {
        if (_toolTip is null) return;
        // Without a provider or a text for the key, the key itself is shown.
        _toolTip.Content = key is null ? "" : _localization?.Get(key) ?? key;
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        ResetTriggers();
        // Works on a copy, so adding or removing pairs leaves the component's own array untouched
        // until WriteStep. A value that is no such array starts an empty list.
        behaviourFields = s.propertyInfo.GetValue(s.componentToEdit) is BehaviourField[] fields ? new List<BehaviourField>(fields) : new List<BehaviourField>();
        RefreshPanels();
    }

    public override void EndSession()
    {
        // Detaches the touch handler first, then drops pending easing and puts the panels home, so
        // the next session does not start with a panel left halfway.
        EndDrag();
        _easing.Clear();
        foreach (var p in _panels) Home(p);
        ShowToolTip(null);
        base.EndSession();
    }

    /// <summary>
    /// Back to the state before a trigger was chosen: the trigger buttons are clickable again and
    /// the behaviour panel is closed.
    /// </summary>
    private void ResetTriggers()
    {
        GestureRecognizer.Current?.InterruptTap();
        foreach (var b in _triggerButtons)
            if (b is not null) b.Interactable = true;
        _behaviourPanel?.SceneObject.SetActive(false);
    }

    public void OnTriggerClicked(string name)
    {
        if (_activeSession is not { } s) return;
        // With five pairs present the click only reports an error; with four, one more is allowed.
        if (behaviourFields.Count > MaxPairs - 1)
        {
            s.OnError?.Invoke(LocalizationCode.ToManyTriggers);
            return;
        }
        // The chosen trigger is disabled to mark it, and the others stay clickable so the choice
        // can still be changed.
        foreach (var b in _triggerButtons)
            if (b is not null) b.Interactable = b.SceneObject.Name != name;
        _behaviourPanel?.SceneObject.SetActive(true);
        triggerName = name;
    }

    /// <summary>
    /// Completes the pair begun by OnTriggerClicked, which must have set triggerName.
    /// </summary>
    public void OnBehaviourClicked(string name)
    {
        if (_activeSession is not { } s) return;
        ResetTriggers();
        var pair = new BehaviourField(triggerName, name);
        // These behaviours need more input, so the unfinished pair goes to the session's callback
        // and is neither added nor written here.
        switch (name)
        {
            case "HideManyBehaviour":
            case "RevealManyBehaviour":
                s.OnBehaviourAdjustment?.Invoke(s.componentToEdit, pair, s.propertyInfo, BehaviourAdjustmentType.multiSelect);
                RefreshPanels();
                return;
            case "AddHyperlinkBehaviour":
                s.OnBehaviourAdjustment?.Invoke(s.componentToEdit, pair, s.propertyInfo, BehaviourAdjustmentType.addText);
                RefreshPanels();
                return;
        }
        behaviourFields.Add(pair);
        RefreshPanels();
        WriteStep(s, behaviourFields.ToArray());
    }

    // each added or removed pair is a step of its own, never merged with the next change of the list
    private static void WriteStep(Session s, BehaviourField[] pairs)
    {
        Write(s, pairs);
        s.scene.flush();
    }

    /// <summary>
    /// Panel i shows pair i. For a panel without a pair only the two pictures are hidden; the panel
    /// object itself stays as it is.
    /// </summary>
    private void RefreshPanels()
    {
        for (int i = 0; i < _panels.Length; i++)
        {
            var panel = _panels[i];
            var trigger = panel.Transform.Find("trigger")?.SceneObject.GetComponent<Image>();
            var behaviour = panel.Transform.Find("behaviour")?.SceneObject.GetComponent<Image>();
            bool shown = behaviourFields.Count > i;
            if (shown)
            {
                var pair = behaviourFields[i];
                if (trigger is not null) trigger.Sprite = ResolveResource.Get<Sprite>(_triggerUIPrefix + pair.triggerName, "sprites", true);
                if (behaviour is not null) behaviour.Sprite = ResolveResource.Get<Sprite>(_behaviourUIPrefix + pair.behaviourName, "sprites", true);
            }
            trigger?.SceneObject.SetActive(shown);
            behaviour?.SceneObject.SetActive(shown);
        }
    }

    // ---- removing a pair by dragging its panel away ----

    private void BeginPanelDrag(ButtonExtention panel)
    {
        if (_activeSession is null) return;
        // Ends an earlier drag first, so OnPanelDragged is not attached twice.
        EndDrag();
        // A panel caught on its way home must leave the easing list, or Update would pull it
        // against the finger.
        _easing.Remove(panel);
        _selectedPanel = panel;
        if (GestureRecognizer.Current is { } g) g.Touching += OnPanelDragged;
    }

    private void EndDrag()
    {
        if (_selectedPanel is null) return;
        if (GestureRecognizer.Current is { } g) g.Touching -= OnPanelDragged;
        _selectedPanel = null;
    }

    private void OnPanelDragged(Vector2 point)
    {
        if (_selectedPanel is not { } panel) return;
        // interface space is screen space here: the point, at the panel's depth
        panel.Transform.Position = new Vector3(point.X, point.Y, panel.Transform.Position.Z);
        // Uses the same test as ReleasePanel, so the tint tells truly what letting go will do.
        Tint(panel, DistanceFromHome(panel) > _distanceToDelete);
    }

    /// <summary>The panel let go after its hold: far enough off, its pair goes; else it eases home.</summary>
    public void ReleasePanel(ButtonExtention panel)
    {
        // Letting go of another panel leaves the current drag running.
        if (ReferenceEquals(_selectedPanel, panel)) EndDrag();
        if (_activeSession is not { } s) return;
        if (DistanceFromHome(panel) > _distanceToDelete)
        {
            // The slot is the last digit of the panel's name: behaviour_set_3 gives 3 and removes
            // index 2. The names must therefore keep the order of the panels.
            int slot = panel.SceneObject.Name[^1] - '0';
            if (slot >= 1 && slot <= behaviourFields.Count) behaviourFields.RemoveAt(slot - 1);
            // Later pairs move up by one: with A, B and C, removing slot 2 leaves C in the second
            // panel. The dragged panel is then put straight home, as it may now show that next
            // pair.
            RefreshPanels();
            Home(panel);
            Tint(panel, false);
            WriteStep(s, behaviourFields.ToArray());
            return;
        }
        Tint(panel, false);
        // The check keeps a panel from being listed twice, which would move it two steps in one
        // Update.
        if (!_easing.Contains(panel)) _easing.Add(panel);
    }

    /// <summary>
    /// Measured in local space, like the stored homes. A panel without a stored home counts as
    /// being at home, so it is never far enough off to remove a pair.
    /// </summary>
    public float DistanceFromHome(ButtonExtention panel) =>
        _origonalButtonLocations.TryGetValue(panel.SceneObject, out var home) ? Vector3.Distance(panel.Transform.LocalPosition, home) : 0f;

    private void Home(ButtonExtention panel)
    {
        if (_origonalButtonLocations.TryGetValue(panel.SceneObject, out var home)) panel.Transform.LocalPosition = home;
    }

    private static void Tint(ButtonExtention panel, bool removing)
    {
        if (panel.TargetGraphic is { } g) g.Color = removing ? RemoveTint : RemoveTint with { A = 0f };
    }

    protected override void Update()
    {
        // Runs backwards because arrived panels are removed from the list inside the loop.
        for (int i = _easing.Count - 1; i >= 0; i--)
        {
            var panel = _easing[i];
            if (!_origonalButtonLocations.TryGetValue(panel.SceneObject, out var home))
            {
                _easing.RemoveAt(i);
                continue;
            }
            var at = panel.Transform.LocalPosition;
            if (Vector3.Distance(at, home) <= HomeDistance)
            {
                panel.Transform.LocalPosition = home;
                _easing.RemoveAt(i);
                continue;
            }
            panel.Transform.LocalPosition = at + (home - at) * EaseShare;
        }
    }
}
