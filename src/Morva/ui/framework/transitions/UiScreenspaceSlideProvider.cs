using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Transitions;

/// <summary>
/// The slide provider (scene static "ui_transit"): makes slides from and to the screen edges and drives every slide
/// it made, once per frame, until it has finished.
/// </summary>
public class UiScreenspaceSlideProvider : SceneComponent, IUiTransitionProvider
{
    public const float DefaultTime = 0.276f;
    private const float FrameStep = 1f / 60f;

    [Serialized] private bool _incrementTimeInFrames;
    [Serialized] private AnimationCurve _curve = DefaultCurve();
    [Serialized] private float _time = DefaultTime;
    [Serialized] private List<AudioClip> _fromSounds = new();
    [Serialized] private float _fromSoundVolume = 1f;
    [Serialized] private List<AudioClip> _toSounds = new();
    [Serialized] private float _toSoundVolume = 1f;

    private readonly List<Transition> _activeTransitions = new();

    /// <summary>Fast out of the edge, settling gently at the end.</summary>
    public static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));

    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public bool IncrementTimeInFrames
    {
        get => _incrementTimeInFrames;
        set => _incrementTimeInFrames = value;
    }

    public AnimationCurve Curve
    {
        get => _curve;
        set => _curve = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<AudioClip> FromSounds => _fromSounds;
    public List<AudioClip> ToSounds => _toSounds;

    public float FromSoundVolume
    {
        get => _fromSoundVolume;
        set => _fromSoundVolume = value;
    }

    public float ToSoundVolume
    {
        get => _toSoundVolume;
        set => _toSoundVolume = value;
    }

    /// <summary>Slides made and not yet finished.</summary>
    public int ActiveTransitionCount => _activeTransitions.Count;

    public Transition From(ScreenPos from) => From(from, null);

    public Transition From(ScreenPos from, Action? onFinished) =>
        Make(from, ScreenPos.Center, _fromSounds, _fromSoundVolume, onFinished);

    public Transition To(ScreenPos to) => To(to, null);

    public Transition To(ScreenPos to, Action? onFinished) =>
        Make(ScreenPos.Current, to, _toSounds, _toSoundVolume, onFinished);

    private Transition Make(ScreenPos from, ScreenPos to, List<AudioClip> sounds, float volume, Action? onFinished)
    {
        // a slide without sounds to choose from is silent
        PooledAudioSession? sound = null;
        if (sounds.Count > 0)
            sound = new PooledAudioSession(sounds.Random(), volume * PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.Ui), null, null);
        var transition = new ScreenspaceSlideTransition(from, to, new CurvedLerp(_curve, _time, onFinished), sound);
        _activeTransitions.Add(transition);
        return transition;
    }

    protected override void Update()
    {
        float dt = _incrementTimeInFrames ? FrameStep : EngineTime.DeltaTime;
        // slides made while this runs are ticked in the same pass
        for (int i = 0; i < _activeTransitions.Count; i++)
        {
            var transition = _activeTransitions[i];
            transition.Tick(dt);
            if (transition.CurrentState != Transition.State.Finished) continue;
            _activeTransitions.RemoveAt(i);
            i--;
        }
    }
}
