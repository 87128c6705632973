/*
 * Lets the user hear a recorded clip, leave, or turn it into a scene object. Place locks the page
 * and starts PlaceRoutine, which waits for the asset loader, takes a pooled audio object, builds
 * an AudioResource from clip and title, waits until that is initialized and hands the object to
 * OnCreateAudio. After each wait the routine checks that its session is still the active one and
 * stops if not. Where preparing fails, it logs a warning and unlocks the page, so the user can try
 * again.
 */
using System.Collections;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.Media;

/// <summary>
/// The older screen after a recording: preview the clip, name it, record again or place it as an audio object.
/// Nothing in the app opens it.
/// </summary>
public class AudioRecordedViewController : SessionedViewController<AudioRecordedViewController.Session>
{
    public const string TemplatePath = "views/audio_recorded";
    public const string NotReadyText = "The audio object could not be prepared";

    public sealed class Session : FlowSession
    {
        public Session(AudioSource audioSource, Action? onRecordAgain, Action? onCancel, Action<SceneObject>? onCreateAudio)
        {
            AudioSource = audioSource ?? throw new ArgumentNullException(nameof(audioSource));
            OnRecordAgain = onRecordAgain;
            OnCancel = onCancel;
            OnCreateAudio = onCreateAudio;
        }

        public AudioSource AudioSource { get; }
        public Action? OnRecordAgain { get; }
        public Action? OnCancel { get; }
        public Action<SceneObject>? OnCreateAudio { get; }
    }

    [ResolveStatic(AudioContentPlacer.LoaderName)] private LoadAssets? _audioAssetLoader = null;
    [ResolveChild("sheet/clip_title")] private InputField? _clipTitle = null;
    [ResolveChild("sheet/cancel")] private Button? _cancel = null;
    [ResolveChild("sheet/place_audio_clip")] private Button? _placeAudioClip = null;
    [ResolveChild("sheet/preview")] private Button? _preview = null;
    [ResolveChild("sheet/record_again")] private Button? _recordAgain = null;
    private AudioSource? _audioSource;
    /// <summary>
    /// Set while PlaceRoutine works. Place and Leave check it, so a clip isn't placed twice or left
    /// halfway; Preview doesn't check it.
    /// </summary>
    private bool _isBusy;

    public InputField? ClipTitle => _clipTitle;
    public Button? PlaceButton => _placeAudioClip;
    public Button? PreviewButton => _preview;
    public Button? CancelButton => _cancel;
    public Button? RecordAgainButton => _recordAgain;
    public bool IsBusy => _isBusy;

    /// <summary>The loader whose first pool holds the audio object (tests set it; the app's is a scene static).</summary>
    public LoadAssets? AudioAssetLoader
    {
        // PlaceRoutine reads the loader once at its start, so a change here counts from the next
        // placing on.
        get => _audioAssetLoader;
        set => _audioAssetLoader = value;
    }

    protected override void Awake()
    {
        base.Awake();
        _preview?.OnClick.AddListener(Preview);
        _cancel?.OnClick.AddListener(() => Leave(s => s.OnCancel));
        _recordAgain?.OnClick.AddListener(() => Leave(s => s.OnRecordAgain));
        _placeAudioClip?.OnClick.AddListener(Place);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _audioSource = s.AudioSource;
        SetBusy(false);
        if (_clipTitle is not null) _clipTitle.Text = "";
    }

    public void Preview()
    {
        if (_activeSession is null || _audioSource?.Clip is not { } clip) return;
        Debug.Log("audio recorded: previewing " + clip.Name);
        // Stopped first so that a second click plays the clip from its beginning.
        _audioSource.Stop();
        _audioSource.Play();
    }

    /// <summary>
    /// The callback is picked at the click and not when the listener is added, because Awake has no
    /// session to take it from.
    /// </summary>
    private void Leave(Func<Session, Action?> pick)
    {
        if (_activeSession is not { } s || _isBusy) return;
        _audioSource?.Stop();
        pick(s)?.Invoke();
    }

    public void Place()
    {
        if (_activeSession is not { } s || _isBusy || _audioSource?.Clip is not { } clip) return;
        _audioSource.Stop();
        SetBusy(true);
        // Clip and title are taken now; typing in the field during the wait doesn't change the
        // object being made.
        StartRoutine(PlaceRoutine(s, clip, _clipTitle?.Text ?? ""));
    }

    private IEnumerator PlaceRoutine(Session s, AudioClip clip, string title)
    {
        var loader = _audioAssetLoader;
        // a loader that never finishes must not keep the page busy for good
        double deadline = Time.RealTimeSinceStartup + MediaViewController.LoaderWaitSeconds;
        while (loader.IsAlive() && !loader!.completedLoading && !loader.loadingFailed && Time.RealTimeSinceStartup < deadline) yield return null;
        // The busy state isn't touched here, as it may by now belong to another session.
        if (!ReferenceEquals(_activeSession, s)) yield break;
        AudioBitARComponent? component = null;
        if (loader.IsAlive() && loader!.completedLoading)
            foreach (var pool in loader.objectPools)
            {
                // Dead pools are passed over. The first live one decides, even when it has no
                // object to give.
                if (!pool.IsAlive()) continue;
                component = pool.GetPooledObject()?.GetComponent<AudioBitARComponent>();
                break;
            }
        // Reached after a timeout, a failed load, a missing loader or a pool without a fitting
        // object; all of them end the same way.
        if (component is null)
        {
            Debug.LogWarning("audio recorded: " + NotReadyText);
            SetBusy(false);
            yield break;
        }
        if (component.getResource() is null) component.RunStartHook();
        AudioResource record;
        // the record writes its local copy at once: a full or missing data folder must not leave the page busy
        try { record = new AudioResource(clip, title); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The object came from the pool before the record failed, so it is switched off and
            // doesn't stay in the scene without a sound.
            component.SceneObject.SetActive(false);
            Debug.LogWarning("audio recorded: " + NotReadyText + ": " + e.Message);
            SetBusy(false);
            yield break;
        }
        while (!record.isInitialized && Time.RealTimeSinceStartup < deadline + MediaViewController.LoaderWaitSeconds) yield return null;
        // Checked again because the session may have ended while the record was being initialized.
        if (!ReferenceEquals(_activeSession, s)) yield break;
        if (!record.isInitialized)
        {
            component.SceneObject.SetActive(false);
            Debug.LogWarning("audio recorded: " + NotReadyText);
            SetBusy(false);
            yield break;
        }
        // The reset comes before the record is set, so it can't undo the new assignment.
        component.resetObject();
        component.audioResource = record;
        // The page stays locked after success; the next StartSession unlocks it.
        s.OnCreateAudio?.Invoke(component.SceneObject);
    }

    private void SetBusy(bool busy)
    {
        _isBusy = busy;
        if (_placeAudioClip is not null) _placeAudioClip.Interactable = !busy;
        if (_cancel is not null) _cancel.Interactable = !busy;
        if (_recordAgain is not null) _recordAgain.Interactable = !busy;
    }

    public override void EndSession()
    {
        _audioSource?.Stop();
        // Clears the flag alone; the buttons become usable again through SetBusy in StartSession.
        _isBusy = false;
        base.EndSession();
    }
}
