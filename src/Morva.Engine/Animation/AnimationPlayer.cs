using Morva.Engine.Scenes;

namespace Morva.Engine.Animation;

/// <summary>Plays one clip on its object (its "default animation") without a controller: the animation component.</summary>
public sealed class AnimationPlayer : Behaviour
{
    [Serialized] private AnimationClip? _clip;
    [Serialized] private bool _playAutomatically = true;
    private bool _playing, _entered;
    private float _time;

    public AnimationClip? Clip { get => _clip; set => _clip = value; }
    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }
    public bool IsPlaying => _playing;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (_clip is null) return false;
        _playing = true;
        _entered = false;
        _time = 0f;
        return true;
    }

    public void Stop() => _playing = false;

    protected internal override void Start()
    {
        if (_playAutomatically) Play();
    }

    protected internal override void Update()
    {
        if (!_playing || _clip is null) return;
        float dt = SceneObject.Scene?.Context.Clock.DeltaTime ?? 0f;
        _time = _clip.Advance(SceneObject, _time, dt, !_entered, out bool finished);
        _entered = true;
        _clip.SampleAnimation(SceneObject, _time);
        if (finished) _playing = false;
    }
}
