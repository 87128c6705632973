using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Media;

/// <summary>
/// Plays audio clips through the engine's mixer: play, pause, stop, loop, mute, one-shots with a volume,
/// and the playback time in seconds or samples. Sound is not positioned in space (every source is 2D).
/// Play starts from the current time, which Stop and the end of the clip put back to 0.
/// </summary>
public sealed class AudioSource : SceneComponent
{
    [Serialized] private AudioClip? _clip;
    [Serialized] private float _volume = 1f;
    [Serialized] private float _pitch = 1f;
    [Serialized] private bool _loop;
    [Serialized] private bool _mute;
    [Serialized] private bool _playOnAwake;

    private AudioVoice? _voice;
    private readonly List<AudioVoice> _oneShots = new();
    private double _pendingPosition;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            _pendingPosition = 0;
        }
    }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed (and pitch) factor, 0.01 to 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }
    public bool Loop { get => _loop; set => _loop = value; }
    /// <summary>Silences the source; time goes on.</summary>
    public bool Mute { get => _mute; set => _mute = value; }
    /// <summary>Starts playing the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is { Finished: false, Paused: false }) return true;
            foreach (var v in _oneShots) if (!v.Finished) return true;
            return false;
        }
    }

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(CurrentPosition / _clip.Frequency);
        set { if (_clip is not null) SetPosition(value * (double)_clip.Frequency); }
    }

    /// <summary>Playback position of the clip in samples (per channel).</summary>
    public int TimeSamples
    {
        get => (int)CurrentPosition;
        set => SetPosition(value);
    }

    private double CurrentPosition
    {
        get
        {
            if (_voice is null) return _pendingPosition;
            if (_voice.Finished) { _voice = null; _pendingPosition = 0; return 0; }
            return _voice.Position;
        }
    }

    private void SetPosition(double samples)
    {
        if (_clip is null) return;
        samples = Math.Clamp(samples, 0, Math.Max(0, _clip.Samples - 1));
        if (_voice is { Finished: false }) _voice.Position = samples;
        else { _voice = null; _pendingPosition = samples; }
    }

    /// <summary>Plays the clip from the current time (resuming a paused source).</summary>
    public void Play()
    {
        if (_clip is null) return;
        var mixer = Mixer();
        if (mixer is null) return;
        if (_voice is { Finished: false })
        {
            if (_voice.Paused) { _voice.Paused = false; _voice.Fresh = true; }
            mixer.Add(_voice);
            return;
        }
        _voice = new AudioVoice(_clip, this, 1f, oneShot: false) { Position = _pendingPosition, Fresh = true };
        _pendingPosition = 0;
        mixer.Add(_voice);
    }

    public void Pause()
    {
        if (_voice is { Finished: false }) _voice.Paused = true;
        foreach (var v in _oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (_voice is { Finished: false, Paused: true }) { _voice.Paused = false; _voice.Fresh = true; }
        foreach (var v in _oneShots) if (v.Paused) { v.Paused = false; v.Fresh = true; }
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        var mixer = Mixer();
        if (_voice is not null) mixer?.Remove(_voice);
        _voice = null;
        _pendingPosition = 0;
        foreach (var v in _oneShots) mixer?.Remove(v);
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once on top of what the source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var mixer = Mixer();
        if (mixer is null) return;
        _oneShots.RemoveAll(v => v.Finished);
        var v = new AudioVoice(clip, this, Math.Clamp(volumeScale, 0f, 1f), oneShot: true) { Fresh = true };
        _oneShots.Add(v);
        mixer.Add(v);
    }

    /// <summary>Plays a clip once on a temporary object at a position (volume 0..1); the object goes when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Play();
        Destroy(go, clip.Length / s.Pitch + 0.05f);
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private AudioMixer? Mixer()
    {
        var ctx = SceneObject.Scene?.Context ?? EngineContext.Current;
        return ctx?.GetModule<MediaModule>().Mixer;
    }
}
