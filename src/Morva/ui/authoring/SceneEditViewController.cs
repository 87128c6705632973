/*
 * Runs the save of one edited scene as a chain: a click locks both buttons, the loader uploads the
 * contents, and its success callback starts the server write. A LoadingTracker carries progress
 * and outcome from those callbacks to the dialog; a scene without contents has no tracker, and its
 * failure goes to the service failure dialog instead. The callbacks hold the session they began
 * with and compare it with the active one, so a late answer can't unlock or close a later
 * session's bar. On success the scene joins the content provider before the session's Back
 * callback runs.
 */
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;

namespace Morva.Ui.Authoring;

/// <summary>
/// The bottom bar while an owned POP is edited: back, and save. Saving uploads the scene's files first, with a
/// progress dialog, and writes the scene to the server only once they arrived, so the stored scene never names a
/// file that is missing. A failed upload or save is shown and leaves the bar up for another try or Back.
/// </summary>
public class SceneEditViewController : SessionedViewController<SceneEditViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(SceneModel subject, Action? onBack)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnBack = onBack;
        }

        public SceneModel Subject { get; }
        public Action? OnBack { get; }
    }

    public const float AutoDismissAfterSuccess = 1f;

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private LoadingManager? _awsLoader = null;
    [ResolveStatic] private IServiceFailureDialog? _emblemTextFromServiceFailure = null;
    [ResolveStatic] private ISceneService? _sceneService = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveResource("views")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views")] private EmblemTextLoadingProgressViewController? _emblemTextLoadingProgress = null;
    [ResolveResource] private Emblem? _emblemUfo = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild] private Button? _saveButton = null;
    /// <summary>
    /// True from an accepted save click until success, failure or a session's start or end. Both
    /// click handlers check it, so a second save or a Back can't cut in.
    /// </summary>
    private bool _isSaving;

    public Button? BackButton => _backButton;
    public Button? SaveButton => _saveButton;
    public bool IsSaving => _isSaving;
    internal EmblemTextViewController? EmblemText => _emblemText;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(() =>
        {
            if (_activeSession is { } s && !_isSaving) s.OnBack?.Invoke();
        });
        _saveButton?.OnClick.AddListener(OnSaveClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        SetSaving(false);
    }

    public override void EndSession()
    {
        // Unlocks the bar even if a save is still running; that save's callbacks compare sessions
        // before they touch the buttons.
        SetSaving(false);
        base.EndSession();
    }

    private void OnSaveClicked()
    {
        if (_activeSession is not { } s || _isSaving) return;
        SetSaving(true);
        var scene = s.Subject;
        if (scene.Contents.Count == 0)
        {
            // nothing to upload: the scene is written at once, without the dialog
            SaveScene(s, scene, null);
            return;
        }
        // Made before the dialog and the upload because both need the same tracker: one shows it,
        // the other writes to it.
        var tracker = new LoadingTracker(Text("getting_pop"));
        var transit = _uiTransit;
        if (_ui is not null && _emblemTextLoadingProgress.IsAlive())
        {
            // Opened before the loader is checked, so a missing loader is reported in the dialog
            // too.
            _ui.Do(_emblemTextLoadingProgress!, token => new EmblemTextLoadingProgressViewController.Session(tracker, _emblemUfo,
                new Option<float>(AutoDismissAfterSuccess), Option<float>.None,
                onDismissWithSuccess: () =>
                {
                    token.EndSession(transit?.To(ScreenPos.Up));
                    // The dialog can outlive the session it was opened for; Back is called just
                    // for the session that was saved.
                    if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
                },
                onDismissWithFailure: () => token.EndSession(transit?.To(ScreenPos.Up))), transit?.From(ScreenPos.Up));
        }
        if (_awsLoader is null)
        {
            Fail(s, tracker, RequestFailure.Unknown);
            return;
        }
        // A finished upload doesn't mark the tracker as successful. SaveScene does that after the
        // server's answer, so the dialog covers both steps.
        _awsLoader.uploadScene(scene, new FailableRequest(() => SaveScene(s, scene, tracker), failure => Fail(s, tracker, failure)), progress =>
        {
            tracker.Progress = progress;
            AppSession.uploadProgress?.Invoke(progress);
        });
    }

    /// <summary>
    /// A null tracker means no dialog was opened, which decides where success and failure are told.
    /// </summary>
    private void SaveScene(Session s, SceneModel scene, LoadingTracker? tracker)
    {
        if (_sceneService is null)
        {
            Fail(s, tracker, RequestFailure.Unknown);
            return;
        }
        _sceneService.SaveScene(scene, new FailableRequest(() =>
        {
            // Needs no session check: the server has accepted the scene, even if the user has
            // moved on.
            _sceneContentProvider?.Add(scene);
            if (ReferenceEquals(_activeSession, s)) SetSaving(false);
            // with a dialog, Back follows its dismissal; without one, at once
            if (tracker is not null) tracker.SetSuccess(Text("get_pop_complete"));
            else if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
        }, failure =>
        {
            Debug.Log("failed to save!");
            Fail(s, tracker, failure);
        }));
    }

    private void Fail(Session s, LoadingTracker? tracker, RequestFailure failure)
    {
        if (ReferenceEquals(_activeSession, s)) SetSaving(false);
        // The tracker must end with some text, so a failure without a localized message gets the
        // fixed one.
        if (tracker is not null) tracker.SetFailure(failure.LocalizedMessage ?? RequestFailure.UknownFailureText);
        else _emblemTextFromServiceFailure?.Do(failure);
    }

    private void SetSaving(bool saving)
    {
        _isSaving = saving;
        if (_saveButton is not null) _saveButton.Interactable = !saving;
        if (_backButton is not null) _backButton.Interactable = !saving;
    }

    /// <summary>
    /// Falls back to the key itself: without a provider, "getting_pop" is shown as it stands.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;
}
