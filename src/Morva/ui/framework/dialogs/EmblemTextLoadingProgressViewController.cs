/*
 * Mirrors a LoadingTracker on screen and turns its final state into one of two callbacks.
 * StartSession subscribes to the tracker's message, progress and state, then feeds the current
 * values through the same handlers, so the view is right before anything changes. OnState sets the
 * backdrop and the button and arms the countdown that Update runs. A tap and an expired countdown
 * meet in DismissByState, which reads the tracker's state afresh, and Dismiss lets only the first
 * report through. EndSession returns the emblem and cancels the subscriptions.
 */
using System.Globalization;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Providers;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>
/// The progress dialog of an upload or download: it follows a loading tracker (message, percent and bar, and a
/// backdrop coloured by its state), offers its dismiss button once the tracker succeeded or failed, and can dismiss
/// itself a set time after that. Either way it reports the outcome once.
/// </summary>
public class EmblemTextLoadingProgressViewController : SessionedViewController<EmblemTextLoadingProgressViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(LoadingTracker loading, Emblem? emblemTemplate, Option<float> autoDismissTimeAfterSuccess,
            Option<float> autoDismissTimeAfterFailure, Action onDismissWithSuccess, Action onDismissWithFailure)
        {
            Loading = loading ?? throw new ArgumentNullException(nameof(loading));
            EmblemTemplate = emblemTemplate;
            AutoDismissTimeAfterSuccess = autoDismissTimeAfterSuccess;
            AutoDismissTimeAfterFailure = autoDismissTimeAfterFailure;
            OnDismissWithSuccess = onDismissWithSuccess ?? throw new ArgumentNullException(nameof(onDismissWithSuccess), "a progress dialog needs both outcomes");
            OnDismissWithFailure = onDismissWithFailure ?? throw new ArgumentNullException(nameof(onDismissWithFailure), "a progress dialog needs both outcomes");
        }

        public LoadingTracker Loading { get; }
        public Emblem? EmblemTemplate { get; }
        /// <summary>
        /// No value leaves the dialog up until it is tapped. A value of 0 dismisses it on the next
        /// Update, since the time left is then no longer positive.
        /// </summary>
        public Option<float> AutoDismissTimeAfterSuccess { get; }
        public Option<float> AutoDismissTimeAfterFailure { get; }
        public Action OnDismissWithSuccess { get; }
        public Action OnDismissWithFailure { get; }
    }

    [ResolveStatic] private PaletteProvider? _palette = null;
    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild("message_box/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveChild("message_box/message_text")] private Text? _messageText = null;
    [ResolveChild] private Button? _dismissButton = null;
    [ResolveChild("message_box/progress_text")] private Text? _progressText = null;
    [ResolveChild("message_box/progress/fill_image")] private Image? _progressImage = null;
    [ResolveChild] private Image? _wallpaperImage = null;
    /// <summary>
    /// Shared by the tap and the countdown, so whichever comes second is ignored until StartSession
    /// resets it.
    /// </summary>
    private bool _hasDismissed;
    /// <summary>
    /// Asks the next Update for a single layout pass, once the emblem and the texts are in place.
    /// </summary>
    private bool _doRebuildLayout;
    /// <summary>
    /// Time left in seconds; holds a value only while a countdown is running.
    /// </summary>
    private Option<float> _timeUntilAutoDismiss = Option<float>.None;
    [NonSerialized] public Emblem? Fab;
    /// <summary>
    /// The three tracker subscriptions added together, so that one Cancel drops them all.
    /// </summary>
    private CancelToken _cancels = CancelToken.Unused;

    public Option<float> TimeUntilAutoDismiss => _timeUntilAutoDismiss;
    public string MessageText => _messageText?.Content ?? "";
    public string ProgressText => _progressText?.Content ?? "";
    public float Fill => _progressImage?.FillAmount ?? 0f;
    public bool DismissShown => _dismissButton is not null && _dismissButton.SceneObject.ActiveSelf;
    public Color BackdropColor => _wallpaperImage?.Color ?? Color.Clear;

    protected override void Awake()
    {
        base.Awake();
        _dismissButton?.OnClick.AddListener(OnDismissClicked);
    }

    private void OnDismissClicked()
    {
        if (_activeSession is null) return;
        DismissByState();
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        Fab = EmblemPlacement.Take(_pool, s.EmblemTemplate, _emblemFootprint);
        _doRebuildLayout = true;
        // Cleared before OnState runs below, which may arm a countdown at once; clearing it later
        // would throw that countdown away.
        _timeUntilAutoDismiss = Option<float>.None;
        _hasDismissed = false;
        var loading = s.Loading;
        _cancels = _cancels + loading.OnMessageChanged.Subscribe(OnMessage);
        _cancels = _cancels + loading.OnProgressChanged.Subscribe(OnProgress);
        _cancels = _cancels + loading.OnStateChanged.Subscribe(OnState);
        OnMessage(loading.Message);
        OnProgress(loading.Progress);
        // A tracker that finished before the dialog opened gets its button and its countdown from
        // this call.
        OnState(loading.State);
    }

    public override void EndSession()
    {
        EmblemPlacement.Return(Fab);
        Fab = null;
        // The tracker is handed in and may outlive the dialog; without this it would go on writing
        // into a view that has ended or serves another session.
        _cancels.Cancel();
        _cancels = CancelToken.Unused;
        // SetBackdrop leaves the colour alone when no palette was resolved, so it is wiped here
        // rather than carried into the next session.
        if (_wallpaperImage is not null) _wallpaperImage.Color = Color.Clear;
        base.EndSession();
    }

    private void OnMessage(string? message)
    {
        if (_messageText is not null) _messageText.Content = message ?? "";
    }

    private void OnProgress(float progress)
    {
        // Clamped first so that text and bar agree at the ends: 1.2 gives 100% and a full bar,
        // -0.1 gives 0% and an empty one.
        float p = Math.Clamp(progress, 0f, 1f);
        // Rounding up shows any progress above zero as at least 1%: 0.004 becomes 0.4 and then 1%.
        // In the same way 0.991 already reads 100%.
        if (_progressText is not null) _progressText.Content = ((int)MathF.Ceiling(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (_progressImage is not null) _progressImage.FillAmount = p;
    }

    private void OnState(LoadingState state)
    {
        var s = _activeSession;
        switch (state)
        {
            case LoadingState.InProgress:
                SetBackdrop(_palette?.UploadInProgress);
                ShowDismiss(false);
                break;
            case LoadingState.Success:
                SetBackdrop(_palette?.UploadFinished);
                ShowDismiss(true);
                // Replaces an earlier countdown, even with no value, so the latest final state
                // decides whether and when the dialog closes itself.
                if (s is not null) _timeUntilAutoDismiss = s.AutoDismissTimeAfterSuccess;
                break;
            case LoadingState.Failure:
                SetBackdrop(_palette?.UploadFailed);
                ShowDismiss(true);
                if (s is not null) _timeUntilAutoDismiss = s.AutoDismissTimeAfterFailure;
                break;
            default:
                throw new UnhandledCaseException(state);
        }
    }

    private void SetBackdrop(Color? color)
    {
        if (_wallpaperImage is not null && color is { } c) _wallpaperImage.Color = c;
    }

    private void ShowDismiss(bool shown)
    {
        if (_dismissButton is not null) _dismissButton.SceneObject.SetActive(shown);
    }

    protected override void Update()
    {
        if (_activeSession is null) return;
        // Stands before the countdown test, which returns early when nothing is armed and would
        // otherwise skip the layout pass.
        if (_doRebuildLayout)
        {
            if (Transform is RectTransform own) LayoutRebuilder.ForceRebuildLayoutImmediate(own);
            _doRebuildLayout = false;
        }
        if (!_timeUntilAutoDismiss.HasValOut(out var t)) return;
        // With 0.02 left and frames of 0.016, the first frame leaves 0.004 and waits; the second
        // reaches -0.012 and dismisses.
        float left = t - EngineTime.DeltaTime;
        if (left > 0f)
        {
            _timeUntilAutoDismiss = new Option<float>(left);
            return;
        }
        // Disarmed before the callback, which may start a new session with a countdown of its own;
        // clearing it afterwards would wipe that one.
        _timeUntilAutoDismiss = Option<float>.None;
        var state = _activeSession.Loading.State;
        // The error is reached when the tracker has left its final state since the countdown was
        // armed. The countdown is already cleared, so it is logged once and not on each frame.
        if (state is LoadingState.Success or LoadingState.Failure) DismissByState();
        else Debug.LogError("auto dismiss without failure or success");
    }

    private void DismissByState()
    {
        var s = _activeSession;
        if (s is null) return;
        // While loading is in progress neither case matches, so the call does nothing and does not
        // use up the single report.
        switch (s.Loading.State)
        {
            case LoadingState.Failure:
                Dismiss(s, false);
                break;
            case LoadingState.Success:
                Dismiss(s, true);
                break;
        }
    }

    // once per start, whether tapped or counted down
    private void Dismiss(Session s, bool success)
    {
        if (_hasDismissed) return;
        // Set before the callback, so a second dismissal arriving while it runs finds the report
        // already made.
        _hasDismissed = true;
        if (success) s.OnDismissWithSuccess();
        else s.OnDismissWithFailure();
    }
}
