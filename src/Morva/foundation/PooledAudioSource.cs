using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>One source of the player's pool: plays one session at a time on the engine audio source beside it.</summary>
public class PooledAudioSource : SceneComponent
{
    public delegate void OnSessionEndedEvent(PooledAudioSource source);

    private AudioSource? _audio;
    private PooledAudioSession? _activeSession;

    /// <summary>Raised when a session ends, after the session's own callbacks.</summary>
    public event OnSessionEndedEvent? OnSessionEnded;

    public bool IsActive => _activeSession is not null;

    public PooledAudioSession? ActiveSession => _activeSession;

    private AudioSource Audio => _audio ??= GetComponent<AudioSource>()
        ?? throw new InvalidOperationException(Name + " has no audio source to play through");

    protected override void Awake() => _audio = GetComponent<AudioSource>();

    public PooledAudioToken StartSession(PooledAudioSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (_activeSession is not null)
        {
            Debug.LogError("StartSession called on active PooledAudioSource!");
            EndSession(false);
        }
        _activeSession = session;
        if (session.Sound is null)
        {
            EndSession(true);
            return new PooledAudioToken(null);
        }
        var audio = Audio;
        audio.Loop = false;
        audio.Clip = session.Sound;
        audio.Volume = session.Volume;
        audio.Play();
        return new PooledAudioToken(() => EndSession(false));
    }

    // A clip that played to its end completes its session.
    protected override void Update()
    {
        if (_activeSession is not null && !Audio.IsPlaying) EndSession(true);
    }

    public void EndSession(bool didComplete)
    {
        Audio.Stop();
        var session = _activeSession;
        if (session is null) return;
        if (didComplete) session.OnCompleted?.Invoke();
        session.OnEnded?.Invoke();
        _activeSession = null;
        OnSessionEnded?.Invoke(this);
    }
}
