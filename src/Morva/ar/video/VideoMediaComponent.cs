/*
 * Takes a video from a record or a file to a playing picture on a panel. Load hands a local file
 * to the movie player, has it fetched first, or asks the platform bridge to convert it; AwaitFetch
 * and transcodingComplete then load the player. The player's Ready event enables the gaze check
 * and the play button, and both go through OnPlay and OnPause. Fetch, start and watchdog run as
 * routines with their handles in fields, and PreparePlayer stops them before a new video is
 * loaded. The flags videoIsReady, _converting, startingVideo and hasTriggered decide which calls
 * are ignored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Ar;

/// <summary>
/// The world-space video panel: loads a record's video (or a local file) into the movie player on the panel,
/// plays it while the viewer looks at it and pauses when they look away, and has a gallery video converted
/// by the plug-in first, with the conversion's progress on the panel. Exactly one of the play, pause and
/// repeat buttons fits the state and is shown.
/// </summary>
public class VideoMediaComponent : SceneComponent
{
    public const string VideoImageName = "video_image";
    /// <summary>
    /// VideoTemplate spells "backing" and "buffer_value" out itself, so changing this path or
    /// BufferValueName means changing the template too.
    /// </summary>
    public const string BackingName = "video_image/backing";
    public const string PlayName = "play";
    public const string PauseName = "pause";
    public const string RepeatName = "repeat";
    public const string BufferImageName = "buffer_image";
    public const string BufferValueName = "buffer_image/buffer_value";
    public const string TimerSliderName = "timer_slider";
    /// <summary>
    /// Name of the panel once it is disabled or its conversion has failed; plug-in answers
    /// addressed to an earlier request name then miss it.
    /// </summary>
    public const string PreviewName = "video_preview";

    public const string ProgressCallback = "updateTranscodingCompletion";
    public const string CompleteCallback = "transcodingComplete";
    public const string EncodingFailedText = "Encoding failed";
    public const string UnavailableText = "Video unavailable";

    /// <summary>Conversions started again after a stall before the panel gives up.</summary>
    public const int MaxConversionRestarts = 3;

    /// <summary>Longest converted video, milliseconds.</summary>
    public const long MaxVideoLengthMs = 30000;

    [ResolveStatic] private IMobileBridge? _platform = null;
    [Serialized] private RectTransform? _sizingTransform;
    [Serialized] private Canvas? _canvas;
    private RectTransform? _videoImageTransform;
    private RawImage? _videoImage;
    private Button? _play, _pause, _repeat;
    private TimerSlider? _timerSlider;
    private Transform? _backing;
    [Serialized] private MoviePlayer? _video;
    private Image? _bufferImage;
    private Text? _bufferValue;
    private readonly float _backingOffset = 0.001f;
    public int sceneIndex;
    public VideoResource? videoResource;
    public bool videoIsReady;
    public float holdGazeTimeInSeconds = 0.2f;
    public float currentGazeTimeInSeconds;
    public bool hasTriggered;
    public float maxRange = 2000f;
    /// <summary>
    /// Margin cut off at each side of the view: 0.25 leaves 0.25 to 0.75, the middle half, on both
    /// axes.
    /// </summary>
    public float screenCenter = 0.25f;
    /// <summary>
    /// True from playVideo's request until the start routine ends or is stopped; meanwhile further
    /// starts are refused and OnPause leaves the player alone.
    /// </summary>
    public bool startingVideo;
    private Routine? _watchdog;
    public float timeoutLength = 4f;
    public string? videoCopyPath;
    /// <summary>
    /// Set when a record asks for conversion, cleared when the file turns out not to need it or a
    /// stalled conversion is restarted; OnDestroy reads it before deleting a copy.
    /// </summary>
    public bool wasTranscoded;

    [ResolveStatic] private LoadingManager? _awsLoader = null;
    private Routine? _start, _fetch;
    private int _restarts, _requests;
    private bool _converting, _handlersAttached, _wired, _resolved;
    /// <summary>
    /// One timer serves successive watchdogs, so an old watchdog is stopped before the next one
    /// starts.
    /// </summary>
    private readonly Foundation.Timer _watchdogTimer = new();
    private readonly List<IDisposable> _receivers = new(2);

    public MoviePlayer? Video { get => _video; set => _video = value; }
    public IMobileBridge? Platform { get => _platform; set => _platform = value; }
    public LoadingManager? AwsLoader { get => _awsLoader; set => _awsLoader = value; }
    public RectTransform? SizingTransform => _sizingTransform;
    public RectTransform? VideoImageTransform => _videoImageTransform;
    public RawImage? VideoImage => _videoImage;
    public Transform? Backing => _backing;
    public TimerSlider? Slider => _timerSlider;
    public Button? PlayButton => _play;
    public Button? PauseButton => _pause;
    public Button? RepeatButton => _repeat;
    public bool BufferShown => _bufferImage is { SceneObject.ActiveSelf: true };
    public string BufferText => _bufferValue?.Content ?? "";
    public int ConversionRestarts => _restarts;

    protected override void Awake()
    {
        ResolveDependencies();
        if (PluginRuntime.CurrentOrNull is { } plugin)
        {
            // the plug-in answers by object name: a renamed panel no longer hears an earlier request
            _receivers.Add(plugin.Messages.Register(SceneObject, ProgressCallback, updateTranscodingCompletion));
            _receivers.Add(plugin.Messages.Register(SceneObject, CompleteCallback, transcodingComplete));
        }
    }

    /// <summary>Finds the panel's parts by name, and the bridge, where they are not filled yet.</summary>
    private void ResolveDependencies()
    {
        // Resolve.Auto is tried on the first call alone; the searches below run on every call and
        // fill just what is still null, so values already present stay.
        if (!_resolved && Resolve.IsInitialized) Resolve.Auto(this);
        _resolved = true;
        _sizingTransform ??= SceneObject.GetComponent<RectTransform>();
        _canvas ??= SceneObject.GetComponent<Canvas>() ?? SceneObject.GetComponentInParent<Canvas>();
        _videoImageTransform ??= Part<RectTransform>(VideoImageName);
        _videoImage ??= Part<RawImage>(VideoImageName);
        _backing ??= Transform.Find(BackingName);
        _play ??= Part<Button>(PlayName);
        _pause ??= Part<Button>(PauseName);
        _repeat ??= Part<Button>(RepeatName);
        _timerSlider ??= Part<TimerSlider>(TimerSliderName);
        _bufferImage ??= Part<Image>(BufferImageName);
        _bufferValue ??= Part<Text>(BufferValueName);
        _video ??= SceneObject.GetComponentInChildren<MoviePlayer>(true);
        _platform ??= SceneObject.Scene?.FindComponent<MobileBridge>();
        // Listeners are added a single time, since loads can run this method again and a second
        // listener would make one click act twice.
        if (_wired) return;
        _wired = true;
        _play?.OnClick.AddListener(() => OnPlay());
        _pause?.OnClick.AddListener(OnPause);
        _repeat?.OnClick.AddListener(OnRepeat);
        if (_backing is not null) _backing.LocalPosition = new Vector3(0, 0, _backingOffset * 20);
    }

    /// <summary>
    /// Gives null when the child or its component is missing; callers then skip that part, so a
    /// panel without a slider still plays.
    /// </summary>
    private T? Part<T>(string path) where T : class => Transform.Find(path)?.SceneObject.GetComponent<T>();

    // ---- loading ----

    /// <summary>Prepares the panel and loads the record's video, converting a gallery video first.</summary>
    public void loadVideoInformation(VideoResource videoResource)
    {
        ArgumentNullException.ThrowIfNull(videoResource);
        // A new request gets the full number of restarts; the watchdog goes through Load instead,
        // so that its count survives.
        _restarts = 0;
        Load(videoResource);
    }

    private void Load(VideoResource record)
    {
        if (_platform is null) ResolveDependencies();
        Debug.Log("VIDEO LOADED?!");
        videoIsReady = false;
        videoResource = record;
        PreparePlayer();
        if (record.requiresTranscoding)
        {
            // Cleared first: when transcodeVideo finds that no conversion is needed it calls Load
            // again, which must then take the direct path instead of coming back here.
            record.requiresTranscoding = false;
            wasTranscoded = true;
            transcodeVideo();
            return;
        }
        // The turn works out to the orientation itself for 0 and 180, and to the orientation plus
        // 180 otherwise: 0 gives 0, 180 gives 180, 90 gives 270, and 270 gives 450, that is 90.
        float turn = record.original_orientation - 90;
        int gw = GlobalSettings.maxVideoWidth;
        if (record.original_orientation is 0 or 180)
        {
            SetSizing(gw, 720);
            Debug.Log("Buffer Portrait");
            turn += 90;
        }
        else
        {
            SetSizing(720, gw);
            Debug.Log("Buffer Landscape");
            turn += 270;
        }
        // The picture measures gw by 720 before its turn; after a quarter turn it covers 720 by
        // gw, which is why the sizing above swaps the two.
        SetPicture(gw, 720);
        SetPictureTurn(turn);
        if (record.HasTrustedLocalFile())
        {
            // Handlers go on before the player loads, so that a Ready or Error raised early is not
            // missed.
            AttachHandlers();
            _video?.Load("file://" + record.localUrl);
        }
        else Fetch(record);
    }

    /// <summary>Prepares the panel and plays a local file (the sharing screen's preview of a recording).</summary>
    public void loadVideoInformationFromFile(string fileLocation)
    {
        ArgumentNullException.ThrowIfNull(fileLocation);
        ResolveDependencies();
        videoIsReady = false;
        // Without a record, OnPlay has no conversion flag to wait for, and the progress of an
        // older fetch no longer matches.
        videoResource = null;
        PreparePlayer();
        AttachHandlers();
        _video?.Load("file://" + fileLocation);
    }

    // black picture, no buttons, slider at 0, no overlay, picture upright
    private void PreparePlayer()
    {
        // The watchdog, start and fetch routines belong to the previous video; left running, they
        // could reload, start or relabel the panel under the new one.
        StopWatchdog();
        StopStart();
        if (_fetch is not null) StopRoutine(_fetch);
        _fetch = null;
        _converting = false;
        if (_videoImage is not null)
        {
            _videoImage.Color = Color.Black;
            if (_video is not null) _videoImage.Texture = _video.Texture;
        }
        ShowButtons(false, false, false);
        sceneIndex = 0;
        _timerSlider?.resetTimer();
        SetPictureTurn(0);
        ShowBuffer(null);
        currentGazeTimeInSeconds = 0;
        hasTriggered = false;
    }

    // A record without a trusted local copy (a cloud path, or another device's path) is fetched first; the
    // player only ever gets a file of this device.
    private void Fetch(VideoResource record)
    {
        var loader = _awsLoader.IsAlive() ? _awsLoader : Resolve.IsInitialized ? Resolve.Find(typeof(LoadingManager), "aws_loader") as LoadingManager : null;
        if (string.IsNullOrEmpty(record.downloadUrl) || loader is null || !loader.IsAlive())
        {
            Debug.LogWarning("video '" + record.downloadUrl + "' has no local file and cannot be fetched");
            ShowBuffer(UnavailableText);
            return;
        }
        ShowBuffer("Loading\n0%");
        var scene = new SceneModel();
        scene.Contents.Add(record);
        // Locals captured by the callbacks: each fetch has its own pair, so a late answer to an
        // old fetch cannot end a new one.
        bool done = false, failed = false;
        // Progress is shown as a percentage already, 42.4 giving 42%, unlike the conversion's
        // fraction; it is dropped once the panel has another record or the fetch has ended.
        loader.downloadScene(scene, () => done = true, () => failed = true,
            p => { if (videoResource == record && !done && !failed) ShowBuffer("Loading\n" + p.ToString("0", CultureInfo.InvariantCulture) + "%"); });
        _fetch = StartRoutine(AwaitFetch(record, () => done, () => failed));
    }

    private IEnumerator AwaitFetch(VideoResource record, Func<bool> done, Func<bool> failed)
    {
        while (!done() && !failed()) yield return null;
        _fetch = null;
        if (videoResource != record) yield break;
        // Success from the loader is not enough: the record must also have a trusted local file by
        // now.
        if (failed() || !record.HasTrustedLocalFile())
        {
            Debug.LogWarning("video '" + record.downloadUrl + "' could not be fetched");
            ShowBuffer(UnavailableText);
            yield break;
        }
        ShowBuffer(null);
        AttachHandlers();
        _video?.Load("file://" + record.localUrl);
    }

    // ---- conversion ----

    /// <summary>Has the plug-in convert a large gallery video to the panel's size; answers come by object name.</summary>
    public void transcodeVideo()
    {
        var record = videoResource;
        if (record is null) return;
        string path = record.localUrl ?? "";
        // A size that stays unknown, 0 or less, fails the test below and sends the file to the
        // player unconverted.
        if ((record.videoWidth <= 0 || record.videoHeight <= 0) && _platform is not null && File.Exists(path))
        {
            // the stored size decides; records made elsewhere (or copied) do not carry it
            try
            {
                var size = _platform.GetVideoDimentions(path);
                record.videoWidth = (int)size.X;
                record.videoHeight = (int)size.Y;
            }
            catch (Exception e) { Debug.LogWarning("the video's size is unknown: " + e.Message); }
        }
        int gw = GlobalSettings.maxVideoWidth;
        // Both sides must reach the target and a bridge must exist: a 640 by 1280 file is narrower
        // than 720 and is loaded as it is.
        if (!(record.videoWidth >= 720 && record.videoHeight >= gw) || _platform is null)
        {
            record.requiresTranscoding = false;
            wasTranscoded = false;
            Load(record);
            return;
        }
        int r = _platform.GetVideoRotation(path);
        if (r is 0 or 180)
        {
            SetSizing(720, gw);
            Debug.Log("Landscape");
        }
        else
        {
            SetSizing(gw, 720);
            Debug.Log("Portrait");
        }
        SetPictureTurn(-r);
        record.original_orientation = r;
        string name = record.downloadUrl + "_" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        // every request has a name of its own, so that a stale conversion's answers reach nobody
        if (name == SceneObject.Name || _requests > 0) name += "_" + (++_requests).ToString(CultureInfo.InvariantCulture);
        else _requests++;
        // Normally the first request uses the bare name and sets _requests to 1; the second ends
        // in _2, the third in _3. The renaming comes before ScaleVideo, which is given this name
        // for its answers.
        SceneObject.Name = name;
        // Set before the call, because both callbacks ignore what arrives while it is false.
        _converting = true;
        ShowBuffer("Encoding\n%");
        _platform.ScaleVideo(path, 720, gw, MaxVideoLengthMs, name, ProgressCallback, CompleteCallback);
    }

    /// <summary>Conversion progress, a fraction in text: the overlay shows it and the watchdog starts again.</summary>
    public void updateTranscodingCompletion(string transcodePercent)
    {
        if (!_converting) return;
        if (!float.TryParse(transcodePercent, NumberStyles.Float, CultureInfo.InvariantCulture, out float fraction) || !float.IsFinite(fraction))
        {
            Debug.LogWarning("conversion progress '" + transcodePercent + "' is no number; ignored");
            return;
        }
        // A readable number restarts the wait; text that fails to parse has returned above and
        // leaves a running watchdog counting.
        StopWatchdog();
        _watchdog = StartRoutine(Watchdog());
        // 0.125 shows as 12.5%, 0.5 as 50%, and 0 as a bare %, since the format writes no digit
        // for zero.
        ShowBuffer("Encoding\n" + (fraction * 100).ToString("##.#", CultureInfo.InvariantCulture) + "%");
    }

    private IEnumerator Watchdog()
    {
        _watchdogTimer.startTimer();
        while (!_watchdogTimer.checkTimer(timeoutLength)) yield return null;
        // Forgotten before Load, whose PreparePlayer calls StopWatchdog and would otherwise stop
        // this routine in the middle of the restart.
        _watchdog = null;
        if (!_converting || videoResource is not { } record) yield break;
        // With a limit of 3, the first three stalls start the conversion again and the fourth
        // fails it.
        if (_restarts >= MaxConversionRestarts)
        {
            Debug.LogWarning("the conversion of '" + record.downloadUrl + "' stalled " + (_restarts + 1) + " times; giving up");
            FailConversion();
            yield break;
        }
        _restarts++;
        Debug.Log("the conversion stalled; starting it again (" + _restarts + ")");
        record.requiresTranscoding = true;
        wasTranscoded = false;
        Load(record);
    }

    /// <summary>Conversion end: the converted file's path, or the plug-in's error text.</summary>
    public void transcodingComplete(string finalPath)
    {
        if (!_converting) return;
        finalPath ??= "";
        // The error text is checked before the file, or it would pass for a stray answer and be
        // ignored.
        if (finalPath.Contains(MorvaAndroidPlugin.ConversionErrorText, StringComparison.Ordinal))
        {
            StopWatchdog();
            Debug.Log("--------------------------------");
            Debug.Log("Error occured transcoding! " + finalPath);
            FailConversion();
            return;
        }
        if (!File.Exists(finalPath))
        {
            // the watchdog keeps running: a conversion that never answers properly still starts again
            Debug.LogWarning("conversion answer '" + finalPath + "' is neither a file nor an error; ignored");
            return;
        }
        StopWatchdog();
        Debug.Log("--------------------------------");
        Debug.Log(finalPath);
        _converting = false;
        videoCopyPath = finalPath;
        // The record now points at the converted file, so OnDestroy leaves that copy in place
        // while the panel still holds this record.
        if (videoResource is not null) videoResource.localUrl = finalPath;
        AttachHandlers();
        _video?.Load("file://" + finalPath);
        ShowBuffer(null);
    }

    private void FailConversion()
    {
        _converting = false;
        // the panel stops: nothing plays, and late answers find no request
        SceneObject.Name = PreviewName;
        ShowBuffer(EncodingFailedText);
        // Asks for conversion at the next load, and until then makes OnPlay refuse, so neither the
        // button nor a look starts the video.
        if (videoResource is not null) videoResource.requiresTranscoding = true;
        ShowButtons(false, false, false);
    }

    private void StopWatchdog()
    {
        if (_watchdog is not null) StopRoutine(_watchdog);
        _watchdog = null;
    }

    // ---- player events ----

    private void onVideoReady()
    {
        if (_video is null) return;
        videoIsReady = true;
        _timerSlider?.setMaxTime(_video.DurationMs / 1000f);
        ShowButtons(true, false, false);
        int w = _video.VideoWidth, h = _video.VideoHeight;
        // A wide video keeps its shape at 720 across: 1280 by 720 becomes 720 by 405. Other shapes
        // keep the sizes set while loading.
        if (w > h && w > 0)
        {
            SetSizing(720, 720f * h / w);
            SetPicture(720, 720f * h / w);
        }
        if (_backing is not null && _sizingTransform is not null)
        {
            var size = _sizingTransform.SizeDelta;
            _backing.LocalScale = new Vector3(size.X, size.Y, _backingOffset);
            if (_videoImageTransform is not null) _backing.LocalRotation = _videoImageTransform.LocalRotation;
        }
    }

    private void onVideoError(MoviePlayerError error, MoviePlayerError detail)
    {
        Debug.LogWarning("video player error: " + error + " , " + detail);
        // Turns the gaze check off, as it needs a ready video; the next call drops a start still
        // waiting for the player.
        videoIsReady = false;
        StopStart();
        ShowButtons(false, false, false);
        ShowBuffer(UnavailableText);
    }

    /// <summary>The player's end: only the repeat button.</summary>
    public void openReplayMenu()
    {
        // videoIsReady stays true, so looking away and back at a panel in the room replays the
        // video through OnPlay.
        ShowButtons(false, false, true);
        _timerSlider?.pauseTimer();
    }

    private void AttachHandlers()
    {
        if (_video is null) return;
        // Detaching first keeps one subscription per event however many loads happen; subscribed
        // twice, a handler would run twice for one event.
        DetachHandlers();
        _video.Ready += onVideoReady;
        _video.Error += onVideoError;
        _video.End += openReplayMenu;
        _handlersAttached = true;
    }

    private void DetachHandlers()
    {
        if (_video is null || !_handlersAttached) return;
        _video.Ready -= onVideoReady;
        _video.Error -= onVideoError;
        _video.End -= openReplayMenu;
        _handlersAttached = false;
    }

    // ---- buttons ----

    /// <summary>The play button: starts, resumes or replays; false while the record still needs conversion.</summary>
    public bool OnPlay()
    {
        // The false answer also tells UpdateGaze that the look started nothing, so it asks again
        // on the next frame.
        if (videoResource is { requiresTranscoding: true } || _converting) return false;
        ShowButtons(false, true, false);
        playVideo();
        return true;
    }

    public void OnPause()
    {
        ShowButtons(true, false, false);
        // During a start the player is left alone; on a world-space panel UpdateGaze pauses it on
        // a later frame if the viewer is still looking away.
        if (_video is { State: MoviePlayerState.Playing } && !startingVideo)
        {
            _video.Pause();
            _timerSlider?.pauseTimer();
        }
    }

    public void OnRepeat()
    {
        ShowButtons(false, true, false);
        if (_video is null) return;
        var state = _video.State;
        if (state is MoviePlayerState.Playing or MoviePlayerState.Paused || (state == MoviePlayerState.End && !startingVideo))
        {
            if (_videoImage is not null) _videoImage.Color = Color.White;
            _video.SeekTo(0);
            _video.Play();
            _timerSlider?.restartTimer();
        }
    }

    public void playVideo()
    {
        if (_video is null) return;
        // A player not yet started goes through the start routine, an ended one rewinds, and a
        // paused one resumes with the slider; while it is playing no case matches and nothing
        // happens.
        switch (_video.State)
        {
            case MoviePlayerState.NotReady or MoviePlayerState.Ready:
                if (startingVideo) return;
                startingVideo = true;
                // The inner call creates this class's iterator and the outer, inherited one runs
                // it; the handle lets StopStart cancel it.
                _start = StartRoutine(StartRoutine());
                break;
            case MoviePlayerState.End:
                OnRepeat();
                break;
            case MoviePlayerState.Paused:
                if (_videoImage is not null) _videoImage.Color = Color.White;
                _video.Play();
                _timerSlider?.startTimer();
                break;
        }
    }

    private IEnumerator StartRoutine()
    {
        var video = _video!;
        _pause?.SceneObject.SetActive(false);
        ShowBuffer(null);
        while (video.State == MoviePlayerState.NotReady) yield return null;
        // Picture, pause button and slider wait until the position has passed 0, so the slider
        // starts in step with the playback.
        video.Play();
        while (video.State == MoviePlayerState.Playing && video.CurrentPositionMs <= 0) yield return null;
        _start = null;
        startingVideo = false;
        if (video.State != MoviePlayerState.Playing) yield break;
        _pause?.SceneObject.SetActive(true);
        if (_videoImage is not null) _videoImage.Color = Color.White;
        _timerSlider?.restartTimer();
    }

    private void StopStart()
    {
        if (_start is not null) StopRoutine(_start);
        _start = null;
        // A stopped routine never reaches its own reset; left true, the flag would block later
        // starts.
        startingVideo = false;
    }

    /// <summary>Forgets a ready video and hides the buttons (the object goes back to its pool).</summary>
    public void wipeVideo()
    {
        videoIsReady = false;
        PreparePlayer();
        // Handlers come off before Unload, so events it may raise cannot bring the buttons or the
        // overlay back.
        DetachHandlers();
        _video?.Unload();
        videoResource = null;
    }

    // ---- gaze ----

    protected override void Update() => UpdateGaze();

    /// <summary>The per-frame look check: starts the video after a look of 0.2 s, pauses it when looked away.</summary>
    public void UpdateGaze()
    {
        // only a panel in the room is looked at; a preview on a page plays by its buttons
        if (_canvas is null || _canvas.RenderMode != RenderMode.WorldSpace || Camera.Main is not { } camera) return;
        var p = camera.WorldToViewportPoint(Transform.Position);
        float lo = screenCenter, hi = 1f - screenCenter;
        // With a margin of 0.25, a panel at x 0.3, y 0.6 counts as looked at and one at x 0.8 does
        // not; a video that is not ready counts as looked away from.
        bool looked = videoIsReady && p.Z > 0 && p.Z < maxRange && p.X > lo && p.X < hi && p.Y > lo && p.Y < hi;
        if (looked)
        {
            // One look starts the video once, so a pause pressed while still looking is not undone
            // on the next frame.
            if (hasTriggered) return;
            currentGazeTimeInSeconds += Time.DeltaTime;
            // frame times add up with float error: a look of 0.2 s is one, whatever the rounding
            if (currentGazeTimeInSeconds + 1e-4f >= holdGazeTimeInSeconds && !startingVideo && OnPlay())
            {
                currentGazeTimeInSeconds = 0;
                hasTriggered = true;
            }
            return;
        }
        currentGazeTimeInSeconds = 0;
        hasTriggered = false;
        if (_video is { State: MoviePlayerState.Playing } && !startingVideo) OnPause();
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        if (_canvas is { RenderMode: RenderMode.WorldSpace } canvas && canvas.WorldCamera is null) canvas.WorldCamera = Camera.Main;
        if (!videoIsReady) return;
        // OnDisable took the handlers off; without them a ready video would play to its end and
        // show no repeat button.
        AttachHandlers();
        ShowButtons(true, false, false);
    }

    protected override void OnDisable()
    {
        SceneObject.Name = PreviewName;
        try { DetachHandlers(); }
        catch (Exception e) { Debug.Log("=================Disable video media component EXCEPTION===============" + e); }
        if (videoIsReady && _video is { State: MoviePlayerState.Playing })
        {
            _video.Pause();
            _timerSlider?.pauseTimer();
            ShowButtons(true, false, false);
        }
        StopStart();
        hasTriggered = false;
        currentGazeTimeInSeconds = 0;
    }

    protected override void OnDestroy()
    {
        // Registrations end first, because the method returns early when there is no copy to
        // remove.
        foreach (var r in _receivers) r.Dispose();
        _receivers.Clear();
        // the converted copy stays while the record still names it: its upload reads that file
        if (!wasTranscoded || string.IsNullOrEmpty(videoCopyPath) || videoResource?.localUrl == videoCopyPath) return;
        try { if (File.Exists(videoCopyPath)) File.Delete(videoCopyPath); }
        catch (IOException e) { Debug.LogWarning("could not remove the converted video: " + e.Message); }
    }

    // ---- display ----

    private void ShowButtons(bool play, bool pause, bool repeat)
    {
        // Three false values hide every button, as while loading or after an error.
        _play?.SceneObject.SetActive(play);
        _pause?.SceneObject.SetActive(pause);
        _repeat?.SceneObject.SetActive(repeat);
    }

    private void ShowBuffer(string? text)
    {
        // Null hides the overlay, while an empty text would show it blank.
        if (_bufferValue is not null) _bufferValue.Content = text ?? "";
        _bufferImage?.SceneObject.SetActive(text is not null);
    }

    private void SetSizing(float width, float height)
    {
        if (_sizingTransform is not null) _sizingTransform.SizeDelta = new Vector2(width, height);
    }

    private void SetPicture(float width, float height)
    {
        if (_videoImageTransform is not null) _videoImageTransform.SizeDelta = new Vector2(width, height);
    }

    private void SetPictureTurn(float degrees)
    {
        if (_videoImageTransform is not null) _videoImageTransform.LocalEulerAngles = new Vector3(0, 0, degrees);
    }
}
