using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;

namespace Morva.Foundation;

/// <summary>
/// Plays the app's short interface sounds on a fixed pool of eight sources; when all are busy a request
/// is dropped. Free sources are reused last in, first out.
/// </summary>
public class PooledAudioPlayer : SceneComponent
{
    public enum SoundType
    {
        None = 0,
        Ui = 1,
        Scene = 2,
    }

    public const int NumberOfSources = 8;
    public const string UiVolumeKey = "volume_ui";
    public const string SceneVolumeKey = "volume_scene";

    /// <summary>The interface volume while interface sounds are switched on.</summary>
    public const float UiVolume = 0.5f;

    [Serialized] private Transform? _sourceParent;
    [Serialized] private PooledAudioSource? _audioSource;

    private readonly PooledAudioSource[] _sources = new PooledAudioSource[NumberOfSources];
    private readonly Stack<PooledAudioSource> _freeSources = new(NumberOfSources);

    /// <summary>The last player that was created.</summary>
    public static PooledAudioPlayer? Instance { get; private set; }

    /// <summary>Where the sources are placed (set when the scene is built).</summary>
    public Transform? SourceParent
    {
        get => _sourceParent;
        set => _sourceParent = value;
    }

    /// <summary>The template every source is made from; it must carry an engine audio source.</summary>
    public PooledAudioSource? AudioSourceTemplate
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    public IReadOnlyList<PooledAudioSource> Sources => _sources;
    public int FreeSourceCount => _freeSources.Count;

    protected override void Awake()
    {
        Resolve.Auto(this);
        Instance = this;
        if (!_audioSource.IsAlive())
        {
            Debug.LogError(Name + ": PooledAudioPlayer has no audio source template; sounds will not play");
            return;
        }
        for (int i = 0; i < NumberOfSources; i++)
        {
            var source = EngineObject.Instantiate(_audioSource, _sourceParent ?? Transform);
            source.OnSessionEnded += OnSoundFinished;
            source.SceneObject.SetActive(false);
            _sources[i] = source;
            _freeSources.Push(source);
        }
    }

    private void OnSoundFinished(PooledAudioSource source)
    {
        source.SceneObject.SetActive(false);
        _freeSources.Push(source);
    }

    /// <summary>Plays the clip once at the category's volume; dropped when every source is busy.</summary>
    public void Do(AudioClip? sound, SoundType type)
    {
        if (_freeSources.Count == 0) return;
        var source = _freeSources.Pop();
        source.SceneObject.SetActive(true);
        source.StartSession(new PooledAudioSession(sound, GetVolume(type), null, null));
    }

    /// <summary>Plays a session; with every source busy its callbacks never run and the token does nothing.</summary>
    public PooledAudioToken Do(PooledAudioSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (_freeSources.Count == 0) return new PooledAudioToken(null);
        var source = _freeSources.Pop();
        source.SceneObject.SetActive(true);
        return source.StartSession(session);
    }

    /// <summary>
    /// Scene sounds: the stored "volume_scene" (1 when absent). Interface sounds: 0.5 while the settings
    /// toggle "volume_ui" is on (above 0.5, the default), 0 while it is off. Anything else: 1.
    /// </summary>
    public static float GetVolume(SoundType type) => type switch
    {
        SoundType.Scene => KeyValues.GetFloat(SceneVolumeKey, 1f),
        SoundType.Ui => KeyValues.GetFloat(UiVolumeKey, 1f) > 0.5f ? UiVolume : 0f,
        _ => 1f,
    };

    public void KillAllSounds()
    {
        foreach (var source in _sources)
            if (source.IsAlive()) source.EndSession(false);
    }

    public void PrintStatus()
    {
        int active = _sources.Count(s => s.IsAlive() && s.IsActive);
        Debug.Log(string.Format("{0} of {1} sources are active", active, NumberOfSources));
        foreach (var source in _sources)
        {
            if (!source.IsAlive() || source.ActiveSession is not { } session) continue;
            var audio = source.GetComponent<AudioSource>();
            Debug.Log((session.Sound?.Name ?? "null") + " sound playing " + (audio is { Loop: true } ? "on loop" : "one shot"));
        }
    }
}
