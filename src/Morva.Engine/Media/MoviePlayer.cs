using Morva.Engine.Scenes;

namespace Morva.Engine.Media;

/// <summary>
/// Plays a video file (a "file://" address or a path; http(s) addresses stream) into <see cref="Texture"/>,
/// with its sound through the mixer. ffmpeg decodes a few frames ahead on worker threads; each frame the
/// player shows the picture due at its clock. Ready, Error and End are raised on the main thread.
/// While the decoder falls behind, the clock waits for it rather than skipping the video.
/// </summary>
public sealed class MoviePlayer : SceneComponent
{
    private const long MaxAudioSamples = 48000L * 2 * 600; // sound is decoded whole: up to ten minutes

    private Texture2D _texture = new(16, 16, TextureFormat.RGBA32) { Name = "movie" };
    private MoviePlayerState _state = MoviePlayerState.NotReady;
    private string? _url;
    private MediaInfo? _info;
    private Task<MediaInfo>? _probe;
    private Task<AudioClip>? _audioLoad;
    private CancellationTokenSource? _loadCts;
    private VideoFrameDecoder? _decoder;
    private AudioVoice? _voice;
    private AudioClip? _sound;
    private double _clock;
    private double _shownTime = double.NegativeInfinity;
    private bool _needFrame;
    private float _volume = 1f;
    private bool _mute;

    /// <summary>Raised once the video is loaded and can play.</summary>
    public event Action? Ready;
    /// <summary>Raised when the video cannot be loaded or decoded: the kind and the detail.</summary>
    public event Action<MoviePlayerError, MoviePlayerError>? Error;
    /// <summary>Raised when playback reaches the end (not when looping).</summary>
    public event Action? End;

    public MoviePlayerState State => _state;
    public string? Url => _url;
    /// <summary>The picture: one texture object for the player's life, sized to the video when it is ready.</summary>
    public Texture2D Texture => _texture;
    public bool Loop { get; set; }
    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (_voice is not null) SyncVoice(_state == MoviePlayerState.Playing && !_needFrame); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice is not null) SyncVoice(_state == MoviePlayerState.Playing && !_needFrame); }
    }
    public int VideoWidth => _info?.Width ?? 0;
    public int VideoHeight => _info?.Height ?? 0;
    /// <summary>Clockwise rotation the file asks for to show it upright.</summary>
    public int VideoRotation => _info?.Rotation ?? 0;
    public long DurationMs => _info?.DurationMs ?? 0;
    public long CurrentPositionMs => (long)(_clock * 1000);

    /// <summary>Starts loading; Ready or Error follows on a later frame.</summary>
    public void Load(string url)
    {
        Unload();
        _url = url;
        if (string.IsNullOrWhiteSpace(url)) { Fail(MoviePlayerError.Io, "no address given"); return; }
        bool remote = MediaPath.IsRemote(url);
        if (!remote && MediaPath.ToLocalPath(url) is null) { Fail(MoviePlayerError.Unsupported, "the address is neither a local file nor http(s)"); return; }
        _loadCts = new CancellationTokenSource();
        var ct = _loadCts.Token;
        _probe = Task.Run(() => MediaTranscoder.ProbeAsync(url, remote, ct), ct);
    }

    /// <summary>Forgets the video: stops decoding and goes back to not ready.</summary>
    public void Unload()
    {
        _loadCts?.Cancel();
        _loadCts?.Dispose();
        _loadCts = null;
        _probe = null;
        _audioLoad = null;
        StopDecoder();
        RemoveVoice();
        _sound = null;
        _info = null;
        _clock = 0;
        _state = MoviePlayerState.NotReady;
    }

    public void Play()
    {
        switch (_state)
        {
            case MoviePlayerState.Ready or MoviePlayerState.Paused or MoviePlayerState.Stopped:
                _state = MoviePlayerState.Playing;
                SyncVoice(play: true);
                break;
            case MoviePlayerState.End:
                Restart(0);
                _state = MoviePlayerState.Playing;
                SyncVoice(play: true);
                break;
        }
    }

    public void Pause()
    {
        if (_state != MoviePlayerState.Playing) return;
        _state = MoviePlayerState.Paused;
        SyncVoice(play: false);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        if (_state is not (MoviePlayerState.Playing or MoviePlayerState.Paused or MoviePlayerState.End or MoviePlayerState.Ready)) return;
        Restart(0);
        _state = MoviePlayerState.Stopped;
        SyncVoice(play: false);
    }

    /// <summary>Moves to a position in milliseconds (clamped to the video); the picture there shows once decoded.</summary>
    public void SeekTo(long milliseconds)
    {
        if (_info is null || _state is MoviePlayerState.NotReady or MoviePlayerState.Error) return;
        double t = Math.Clamp(milliseconds / 1000.0, 0, Math.Max(0, _info.Duration.TotalSeconds - 0.001));
        Restart(t);
        if (_state == MoviePlayerState.End) _state = MoviePlayerState.Paused;
        SyncVoice(play: _state == MoviePlayerState.Playing);
    }

    protected internal override void Update()
    {
        if (_probe is not null) { PollLoad(); return; }
        PollAudio();
        if (_decoder is null || _info is null) return;
        if (_decoder.Error is { } err) { Fail(MoviePlayerError.Malformed, err.Message); return; }

        if (_state == MoviePlayerState.Playing)
        {
            if (_needFrame)
            {
                // the clock starts with the first picture after a load or a seek
                if (!ShowDueFrame(double.PositiveInfinity)) { CheckEnd(); return; }
                SyncVoice(play: true);
                return;
            }
            _clock += Hosting.Time.UnscaledDeltaTime;
            ShowDueFrame(_clock + 0.001);
            double frame = 1.0 / _decoder.FrameRate;
            if (!_decoder.IsDrained && !_decoder.TryPeekTime(out _) && _clock > _shownTime + 2 * frame)
                _clock = _shownTime + frame; // the decoder is behind: wait for it
            if (_voice is { Finished: false } v && _sound is not null && Math.Abs(v.Position / _sound.Frequency - _clock) > 0.15)
                v.Position = Math.Min(_clock * _sound.Frequency, _sound.Samples);
            CheckEnd();
        }
        else if (_needFrame && _state is MoviePlayerState.Paused or MoviePlayerState.Ready or MoviePlayerState.Stopped)
        {
            ShowDueFrame(double.PositiveInfinity);
        }
    }

    protected internal override void OnDestroy() => Unload();

    private void PollLoad()
    {
        var probe = _probe!;
        if (!probe.IsCompleted) return;
        _probe = null;
        if (probe.IsCanceled) return;
        if (probe.IsFaulted)
        {
            var e = probe.Exception!.InnerException!;
            var detail = e switch
            {
                FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException => MoviePlayerError.Io,
                FFmpegMissingException or ArgumentException => MoviePlayerError.Unsupported,
                _ => MoviePlayerError.Malformed,
            };
            Fail(detail, e.Message);
            return;
        }
        var info = probe.Result;
        if (!info.HasVideo || info.Width <= 0 || info.Height <= 0) { Fail(MoviePlayerError.Unsupported, "the file has no picture"); return; }
        _info = info;
        _texture.Reinitialize(info.Width, info.Height, TextureFormat.RGBA32);
        _texture.FillFast(new Color32(0, 0, 0, 255));
        Restart(0);
        if (info.HasAudio && info.Duration.TotalSeconds * 48000 * 2 < MaxAudioSamples)
        {
            var ct = _loadCts?.Token ?? CancellationToken.None;
            int rate = AudioSettings.OutputSampleRate;
            _audioLoad = Task.Run(() => MediaTranscoder.DecodeAudioAsync(info.Path, rate, 2, ct), ct);
        }
        _state = MoviePlayerState.Ready;
        Raise(Ready);
    }

    private void PollAudio()
    {
        if (_audioLoad is not { IsCompleted: true } load) return;
        _audioLoad = null;
        if (load.IsCompletedSuccessfully) { _sound = load.Result; SyncVoice(play: _state == MoviePlayerState.Playing && !_needFrame); }
        else if (load.IsFaulted) Debug.LogWarning($"movie player: no sound for '{_url}': {load.Exception!.InnerException!.Message}");
    }

    /// <summary>Shows the newest decoded frame due by <paramref name="until"/>; false when none was.</summary>
    private bool ShowDueFrame(double until)
    {
        var d = _decoder!;
        bool shown = false;
        while (d.TryPeekTime(out var t) && t <= until && d.TryTake(out var frame))
        {
            d.Recycle(_texture.SwapBuffer(frame.Pixels, d.Width, d.Height, TextureFormat.RGBA32));
            _shownTime = frame.Time;
            shown = true;
            if (_needFrame) { _needFrame = false; _clock = Math.Max(_clock, frame.Time); break; }
        }
        return shown;
    }

    private void CheckEnd()
    {
        var d = _decoder!;
        if (!d.IsDrained) return;
        double end = Math.Max(_shownTime + 1.0 / d.FrameRate, _info!.Duration.TotalSeconds);
        if (_clock < end && !_needFrame) return;
        if (Loop)
        {
            Restart(0);
            SyncVoice(play: true);
            return;
        }
        _clock = _info.Duration.TotalSeconds;
        _state = MoviePlayerState.End;
        RemoveVoice();
        Raise(End);
    }

    private void Restart(double seconds)
    {
        StopDecoder();
        _clock = seconds;
        _shownTime = double.NegativeInfinity;
        _needFrame = true;
        _decoder = new VideoFrameDecoder(_info!.Path, _info.Width, _info.Height, _info.FrameRate, seconds);
    }

    private void StopDecoder()
    {
        var d = _decoder;
        _decoder = null;
        if (d is not null) Task.Run(d.Dispose); // killing ffmpeg may take a moment: not on the main thread
    }

    /// <summary>Keeps the sound voice at the video clock, playing or paused.</summary>
    private void SyncVoice(bool play)
    {
        if (_sound is null) return;
        var mixer = (SceneObject.Scene?.Context ?? EngineContext.Current)?.GetModule<MediaModule>().Mixer;
        if (mixer is null) return;
        float gain = _mute ? 0f : _volume;
        if (_voice is null || _voice.Finished || Math.Abs(_voice.VolumeScale - gain) > 1e-4f)
        {
            RemoveVoice();
            _voice = new AudioVoice(_sound, null, gain, oneShot: true);
        }
        _voice.Position = Math.Min(_clock * _sound.Frequency, _sound.Samples);
        _voice.Paused = !play || _needFrame;
        _voice.Fresh = true;
        if (play) mixer.Add(_voice);
    }

    private void RemoveVoice()
    {
        if (_voice is null) return;
        (SceneObject.Scene?.Context ?? EngineContext.Current)?.FindModule<MediaModule>()?.Mixer.Remove(_voice);
        _voice = null;
    }

    private void Fail(MoviePlayerError detail, string reason)
    {
        StopDecoder();
        RemoveVoice();
        _probe = null;
        _state = MoviePlayerState.Error;
        Debug.LogWarning($"movie player: cannot play '{_url}': {reason} ({MoviePlayerError.Unknown}, {detail})");
        var handler = Error;
        if (handler is null) return;
        try { handler(MoviePlayerError.Unknown, detail); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
