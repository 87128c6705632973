/*
 * Shows a list of paragraphs in a recycling scroller, sizing each row to its text. StartSession
 * fills the header, chooses the row cases from what the session offers, builds a delegate over the
 * scroller and feeds it the rows. The delegate is kept on the session, so EndSession can empty the
 * same list before the base class lets the session go. Back and accept only run callbacks the
 * session carries; the page does not close itself.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Readers;
using Morva.Ui.Framework.Scrollers;
using RowData = Morva.Ui.Framework.Scrollers.Data;

namespace Morva.Ui.Social;

/// <summary>
/// A scrolling text reader: a row per paragraph and, when the opener wants an answer, a last row to accept.
/// Nothing in the app opens it.
/// </summary>
public class ReaderViewController : SessionedViewController<ReaderViewController.Session>
{
    /// <summary>
    /// Multiplies the measured text height, so a paragraph measuring 100 units gets a row of about
    /// 314.
    /// </summary>
    public const float RowHeightFactor = 3.1415927f;

    public sealed class Session : FlowSession
    {
        public Session(string header, string[] content, Action? onContinue, Action? onBack)
        {
            Header = header;
            // A null content becomes an empty array, which lets StartSession read its length and
            // loop over it without a check.
            Content = content ?? [];
            OnContinue = onContinue;
            OnBack = onBack;
        }

        public string Header { get; }
        public string[] Content { get; }
        public Action? OnContinue { get; }
        public Action? OnBack { get; }

        /// <summary>The list's delegate, made at the start.</summary>
        public CaseScrollerDelegate? ListDelegate { get; set; }
    }

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild("reader/header_text")] private Text? _headerText = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("reader/scroller")] private RecyclingListView? _scroller = null;
    [ResolveChild("reader/size_test_text")] private Text? _sizeTestText = null;
    [ResolveResource("templates", "reader_cell")] private ReaderCell? _readerCell = null;
    [ResolveResource("templates", "reader_continue_cell")] private ReaderContinueCell? _readerContinueCell = null;

    public RecyclingListView? Scroller => _scroller;
    public Button? BackButton => _backButton;
    public string HeaderText => _headerText?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(OnBackClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_headerText is not null) _headerText.Content = s.Header;
        // Without a back callback the button is hidden, as a press would have nothing to run.
        _backButton?.SceneObject.SetActive(s.OnBack is not null);
        if (_scroller is null) return;
        var cases = new List<CaseScrollerDelegate.Case>
        {
            new CaseScrollerDelegate.TypedCase<ReaderCell.Session>((row, _) => RowHeight(row.Content), (_, list) => list.GetCellView(_readerCell!)),
        };
        // The accept row's case and the row itself (added below) hang on the same condition and
        // must stay paired. Its height comes from the template's rect, or 240 when there is no
        // template.
        if (s.OnContinue is not null)
            cases.Add(new CaseScrollerDelegate.TypedCase<ReaderContinueCell.Session>(
                (_, _) => (_readerContinueCell?.Transform as RectTransform)?.Rect.Height ?? 240f, (_, list) => list.GetCellView(_readerContinueCell!)));
        var list = new CaseScrollerDelegate(_scroller, CaseScrollerDelegate.EmptyCase, cases.ToArray());
        s.ListDelegate = list;
        var rows = new List<RowData>(s.Content.Length + 1);
        foreach (var paragraph in s.Content) rows.Add(new ReaderCell.Session(paragraph));
        // Added after the paragraphs, so it stands last. The label falls back to English when no
        // localization provider is resolved.
        if (s.OnContinue is { } onContinue) rows.Add(new ReaderContinueCell.Session(_localization?.Get("accept") ?? "I Accept", onContinue));
        list.Set(rows);
        list.GoTo(0, 0f, 0f);
    }

    // The paragraph's height in the hidden size-test text, with room to spare as the rows were always given.
    private float RowHeight(string text)
    {
        // With no text to measure in, each paragraph row gets a fixed 320. Otherwise the text is
        // measured at the size-test text's own width, so that width has to match the row's for the
        // wrapping to agree.
        if (_sizeTestText is null) return 320f;
        return _sizeTestText.GetPreferredValues(text, _sizeTestText.RectTransform.Rect.Width).Y * RowHeightFactor;
    }

    public override void EndSession()
    {
        // The list is emptied while _activeSession still leads to its delegate, so this stays
        // ahead of the base call.
        _activeSession?.ListDelegate?.Set(new List<RowData>());
        base.EndSession();
    }

    public void OnBackClicked() => _activeSession?.OnBack?.Invoke();
}
