/*
 * Runs a page that asks the platform for several permissions in strict sequence. StartSession
 * fills the page and resets the count, a press on continue locks the button and enters AskNext,
 * and each answer re-enters AskNext until the list is used up and OnContinue runs. The shared
 * state is _answered, which is both the progress and the index of the next permission. EndSession
 * hands the emblem back, and answers that arrive for a session no longer active are dropped.
 */
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Social;

/// <summary>
/// Explains a group of permissions and, on continue, asks for them one at a time; whatever the answers, it
/// continues after the last.
/// </summary>
public class PermissionViewController : SessionedViewController<PermissionViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(PermissionType[] permissions, Emblem? emblem, string headerText, string justificationText, string continueText, Action? onContinue)
        {
            Permissions = permissions ?? throw new ArgumentNullException(nameof(permissions));
            Emblem = emblem;
            HeaderText = headerText;
            JustificationText = justificationText;
            ContinueText = continueText;
            OnContinue = onContinue;
        }

        /// <summary>
        /// The emblem taken for this session, kept here so that EndSession can return the same one;
        /// null before the start and after the end.
        /// </summary>
        public Emblem? Fab { get; set; }
        public PermissionType[] Permissions { get; }
        public Emblem? Emblem { get; }
        public string HeaderText { get; }
        public string JustificationText { get; }
        public string ContinueText { get; }
        public Action? OnContinue { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveChild("content/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveChild("content/header_text")] private Text? _headerText = null;
    [ResolveChild("content/justification_text")] private Text? _justificationText = null;
    [ResolveChild("continue_button/text")] private Text? _continueText = null;
    [ResolveChild] private Button? _continueButton = null;
    /// <summary>
    /// Runs from 0 to Permissions.Length within a session.
    /// </summary>
    private int _answered;

    public Button? ContinueButton => _continueButton;
    public string HeaderText => _headerText?.Content ?? "";
    public string JustificationText => _justificationText?.Content ?? "";
    public string ContinueText => _continueText?.Content ?? "";
    public int Answered => _answered;

    protected override void Awake()
    {
        base.Awake();
        _continueButton?.OnClick.AddListener(OnContinueClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        s.Fab = EmblemPlacement.Take(_pool, s.Emblem, _emblemFootprint);
        if (_headerText is not null) _headerText.Content = s.HeaderText;
        if (_justificationText is not null) _justificationText.Content = s.JustificationText;
        if (_continueText is not null) _continueText.Content = s.ContinueText;
        // The previous session's press left the button disabled, so a view started again has to
        // enable it.
        if (_continueButton is not null) _continueButton.Interactable = true;
        _answered = 0;
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            // Done ahead of the base call, while the active session can still be read.
            EmblemPlacement.Return(s.Fab);
            s.Fab = null;
        }
        base.EndSession();
    }

    public void OnContinueClicked()
    {
        // A second press during the requests would start another chain over the same counter, so a
        // disabled button ends the call here. A page without a button passes this test and can
        // still continue.
        if (_activeSession is not { } s || _continueButton is { Interactable: false }) return;
        if (_continueButton is not null) _continueButton.Interactable = false;
        AskNext(s);
    }

    private void AskNext(Session s)
    {
        // With two permissions, 0 asks for the first, 1 for the second, and 2 ends the chain. An
        // empty list continues at once without asking.
        if (_answered >= s.Permissions.Length)
        {
            s.OnContinue?.Invoke();
            return;
        }
        var permission = s.Permissions[_answered];
        bool answered = false;
        // The answer's text is ignored, so a refusal moves on just as a grant does. The session
        // check stops a late answer from advancing the count of a newer session.
        void OnAnswer(string _)
        {
            // each request counts once, however the bridge answers
            if (answered || !ReferenceEquals(_activeSession, s)) return;
            answered = true;
            _answered++;
            AskNext(s);
        }
        try
        {
            // Thrown into the catch below, so that without a bridge each permission is logged,
            // counted and passed over.
            if (_platform is null) throw new InvalidOperationException("no mobile bridge");
            _platform.GetPermission([permission], OnAnswer);
        }
        catch (Exception e)
        {
            Debug.LogError(nameof(PermissionViewController) + ": asking for " + permission + " failed: " + e.Message);
            // Counts the failed request as answered so the chain goes on; if the bridge had
            // already answered before throwing, the flag makes this call do nothing.
            OnAnswer("");
        }
    }
}
