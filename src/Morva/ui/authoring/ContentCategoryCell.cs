/*
 * Shows one category and reports taps on it through the session's callback. SetData puts the cell
 * in one of two states: waiting, with the button off and Update polling the loader each frame, or
 * ready, with the title shown and a subscription to category changes. When pools appear, Update
 * calls SetData again with the same session, which moves the cell from the first state to the
 * second. In the ready state the look follows the selection object that the session carries.
 */
using System.Globalization;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Authoring;

/// <summary>A category button of the palette: its title, heavy while selected, or its bundle's download percent while it has no pools yet.</summary>
public class ContentCategoryCell : CellView
{
    public sealed class Session : Morva.Ui.Framework.Scrollers.Data
    {
        public Session(string subject, string title, ContentSelectionViewController.ICategorySelection selection, Action onSelected)
        {
            Subject = subject;
            Title = title;
            Selection = selection;
            OnSelected = onSelected;
        }

        public string Subject { get; }
        public string Title { get; }
        public ContentSelectionViewController.ICategorySelection Selection { get; }
        public Action OnSelected { get; }
    }

    [ResolveChild] private Text? _categoryText = null;
    [ResolveChild] private Button? _selectionButton = null;
    [ResolveResource("fonts", "lato_regular SDF")] private Font? _unselectedFont = null;
    [ResolveResource("fonts", "lato_heavy SDF")] private Font? _selectedFont = null;
    [ResolveStatic] private PopContentProvider? _popContent = null;
    private Session? _activeSession;
    private CancelToken? _onCategorySelected;
    private bool _waitingForPools;
    /// <summary>
    /// The percent now on display, kept so the text is rebuilt only when it changes. -1 means none
    /// has been shown yet and -2 that the failure text is shown, so a percent from 0 up differs
    /// from both.
    /// </summary>
    private int _shownPercent = -1;

    public Session? ActiveSession => _activeSession;
    public Text? CategoryText => _categoryText;
    public Button? SelectionButton => _selectionButton;
    public bool IsWaitingForPools => _waitingForPools;
    public bool IsSelectedLook => _selectedFont is not null && _categoryText?.Font == _selectedFont;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _selectionButton?.OnClick.AddListener(OnClicked);
    }

    private void OnClicked() => _activeSession?.OnSelected();

    public override void SetData(Morva.Ui.Framework.Scrollers.Data data)
    {
        var s = (Session)data;
        _activeSession = s;
        // The cell can be given new data, so the former subscription is dropped first; otherwise
        // it would pile up with the new one and keep following the earlier selection.
        _onCategorySelected?.Cancel();
        _onCategorySelected = null;
        var loader = _popContent?.Get(s.Subject);
        // A missing loader is treated like one without pools: the button stays off and Update
        // keeps asking the provider.
        if (loader is null || loader.objectPools.Count == 0)
        {
            // only a cell still waiting for its pools looks again each frame
            _waitingForPools = true;
            _shownPercent = -1;
            if (_selectionButton is not null) _selectionButton.Interactable = false;
            ShowProgress(loader);
            return;
        }
        _waitingForPools = false;
        if (_selectionButton is not null) _selectionButton.Interactable = true;
        if (_categoryText is not null) _categoryText.Content = s.Title;
        _onCategorySelected = s.Selection.OnCategoryChanged.Subscribe(_ => SetSelectedLook());
        // The subscription only reports later changes, so the present selection is applied once by
        // hand.
        SetSelectedLook();
    }

    private void SetSelectedLook()
    {
        if (_activeSession is not { } s || _waitingForPools) return;
        bool selected = s.Selection.CurrentlySelectedCategory == s.Subject;
        // The selected category's button is off, so tapping it cannot select and load the same
        // category again.
        if (_selectionButton is not null) _selectionButton.Interactable = !selected;
        if (_categoryText is not null)
        {
            var font = selected ? _selectedFont : _unselectedFont;
            // If a font was not resolved the text keeps the one it has, and only the button shows
            // the selection.
            if (font is not null) _categoryText.Font = font;
        }
    }

    protected override void Update()
    {
        if (!_waitingForPools || _activeSession is not { } s) return;
        var loader = _popContent?.Get(s.Subject);
        // The waiting flag is cleared inside SetData, so this switch happens once and later frames
        // return at the top.
        if (loader is not null && loader.objectPools.Count > 0) SetData(s);
        else ShowProgress(loader);
    }

    private void ShowProgress(LoadAssets? loader)
    {
        if (_categoryText is null || loader is null) return;
        if (loader.loadingFailed)
        {
            // a failed bundle never gets pools: its cell says why instead of a percent that no longer moves
            var text = loader.loadingFailure?.LocalizedMessage ?? RequestFailure.UknownFailureText;
            // This runs each frame while the cell waits, so the text is assigned only when it
            // differs.
            if (_categoryText.Content != text) _categoryText.Content = text;
            _shownPercent = -2;
            return;
        }
        int percent = AssetBundleManager.GetDownloadProgress(loader.assetBundleName);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        _categoryText.Content = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// The selection object belongs to the session and may outlive the cell, so the subscription
    /// must not keep calling a destroyed one.
    /// </summary>
    protected override void OnDestroy() => _onCategorySelected?.Cancel();
}
