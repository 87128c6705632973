/*
 * Fills a dropdown with pooled rows and animates its height open and shut. StartSession takes the
 * rows from the pool and sets the folded height, the first Update after that measures the rows and
 * starts the unfolding, and Back folds the panel before it tells the opener. EndSession hands back
 * the rows that StartSession collected in _cells, so the two calls belong in pairs.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>
/// A dropdown of scene options (a heading and a flag row) that unfolds on its first frame and folds away on
/// Back. Nothing in the app opens it yet.
/// </summary>
public class SceneViewOptionsViewController : SessionedViewController<SceneViewOptionsViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action<FailableRequest<bool>>? onSceneFlaggedAsInappropriate, Action<int, Request<bool>>? onRatingSubmitted, Action? onBack)
        {
            OnSceneFlaggedAsInappropriate = onSceneFlaggedAsInappropriate;
            OnRatingSubmitted = onRatingSubmitted;
            OnBack = onBack;
        }

        /// <summary>
        /// Set by the session's first Update, so the unfolding starts once; a new session begins
        /// with false and unfolds again.
        /// </summary>
        public bool IsExpanded { get; set; }
        public Action<FailableRequest<bool>>? OnSceneFlaggedAsInappropriate { get; }
        public Action<int, Request<bool>>? OnRatingSubmitted { get; }
        public Action? OnBack { get; }
    }

    public const float FoldTime = 0.275f;

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("background_image")] private RectHeightLerper? _background = null;
    [ResolveChild("background_image/layout")] private VerticalLayoutGroup? _layout = null;
    [ResolveResource("viewcells", "dropdown_options_header_cell")] private DropdownOptionsHeaderCell? _headerCell = null;
    [ResolveResource("viewcells", "dropdown_options_button_flagging_cell")] private DropdownOptionsButtonFlaggingCell? _flaggingCell = null;
    [ResolveResource("viewcells", "dropdown_options_rate_cell")] private DropdownOptionsRateCell? _rateCell = null;
    [Serialized] public float InitialHeight = 120f;
    private readonly List<Component> _cells = new();

    public IReadOnlyList<Component> Cells => _cells;
    public DropdownOptionsRateCell? RateCellTemplate => _rateCell;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(Back);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_pool is not null && _layout is not null)
        {
            var header = _pool.Get(_headerCell, _layout.Transform, true);
            if (header is not null)
            {
                header.StartSession(new DropdownOptionsHeaderCell.Session("Settings"));
                _cells.Add(header);
            }
            var flag = _pool.Get(_flaggingCell, _layout.Transform, true);
            if (flag is not null)
            {
                flag.StartSession(new DropdownOptionsButtonFlaggingCell.Session(Text("scene_has_been_flagged_as_inappropriate"),
                    Text("flag_scene_as_inappropriate"), false, null, request =>
                    {
                        // The row's callback can come after this session has been replaced; the
                        // check keeps such a late request from reaching an opener that is no
                        // longer showing the page.
                        if (ReferenceEquals(_activeSession, s)) s.OnSceneFlaggedAsInappropriate?.Invoke(request);
                    }));
                _cells.Add(flag);
            }
        }
        _background?.Set(InitialHeight);
    }

    /// <summary>
    /// Falls back to the key itself when there is no provider or it returns null, so a row still
    /// gets some text.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;

    protected override void Update()
    {
        if (_activeSession is not { IsExpanded: false } s) return;
        // The height is measured with the rows already in the layout: the heading of 90 and the
        // flag row of 120 ask for 210 before gaps and padding.
        float height = _layout is not null ? LayoutUtility.GetPreferredHeight((RectTransform)_layout.Transform) : InitialHeight;
        _background?.Set(height, new EaseLerp(FoldTime));
        s.IsExpanded = true;
    }

    private void Back()
    {
        if (_activeSession is not { } s) return;
        if (_background is null)
        {
            s.OnBack?.Invoke();
            return;
        }
        // OnBack waits for the end of the fold, so the panel is seen closing before the opener
        // acts. Without a background there is nothing to animate, and the branch above calls it at
        // once.
        _background.Set(InitialHeight, new EaseLerp(FoldTime, () => s.OnBack?.Invoke()));
    }

    public override void EndSession()
    {
        foreach (var cell in _cells)
        {
            // The list holds plain components, so each row type put into _cells needs its own
            // branch here. A row's session ends before the row goes back to the pool, where it can
            // be taken again.
            if (cell is DropdownOptionsHeaderCell h) h.EndSession();
            else if (cell is DropdownOptionsButtonFlaggingCell f) f.EndSession();
            cell.TryReturnToPool();
        }
        _cells.Clear();
        base.EndSession();
    }
}
