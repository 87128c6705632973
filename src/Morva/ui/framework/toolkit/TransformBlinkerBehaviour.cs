/*
 * Runs a loop of scale up, wait, scale down, wait until one of the end methods stops it. The
 * scaling steps are driven by the RectScaleLerper, whose completion callback starts a wait; the
 * waits are counted in Update, which then calls the next scaling step. The phase tells which of
 * the two is in charge, so Update does nothing outside Sleep.
 */
using Morva.Engine.Scenes;
using Morva.Foundation;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Blinks its object by scaling it up and down with pauses between (the recording indicator).</summary>
[RequireComponent(typeof(RectScaleLerper))]
public class TransformBlinkerBehaviour : SceneComponent
{
    public enum Phase
    {
        Blink = 0,
        Sleep = 1,
        None = 2,
    }

    [ResolveSelf] public RectScaleLerper? _rectLerper;
    [Serialized] public float _blinkMinScale;
    [Serialized] public float _blinkMaxScale = 1f;
    /// <summary>
    /// Seconds spent at the maximum scale before shrinking; the inactive time below is the wait at
    /// the minimum scale.
    /// </summary>
    [Serialized] public float _blinkActiveSleepTime = 0.6f;
    [Serialized] public float _blinkInactiveSleepTime = 0.295f;
    [Serialized] public float _blinkTransitionSpeed = 0.025f;

    private Phase _phase = Phase.None;
    private float _sleepTime;
    private float _sleepProgress;
    private Action? _onSleepFinished;

    public Phase CurrentPhase => _phase;

    protected override void Awake() => Resolve.Auto(this);

    public void DoBlink()
    {
        _phase = Phase.Blink;
        _sleepTime = 10f;
        _sleepProgress = 0f;
        _onSleepFinished = null;
        Expand();
    }

    public void EndBlink()
    {
        _phase = Phase.None;
        _sleepTime = 10f;
        _sleepProgress = 0f;
        _onSleepFinished = null;
        _rectLerper?.Set(_blinkMinScale, new EaseLerp(_blinkTransitionSpeed));
    }

    public void EndBlinkInstantly()
    {
        _phase = Phase.None;
        _rectLerper?.Set(_blinkMinScale);
    }

    private void Expand()
    {
        _phase = Phase.Blink;
        // The loop goes on only through this callback: without a lerper no wait ever starts and
        // the phase stays Blink.
        _rectLerper?.Set(_blinkMaxScale, new EaseLerp(_blinkTransitionSpeed, () => Sleep(_blinkActiveSleepTime, Contract)));
    }

    private void Contract()
    {
        _phase = Phase.Blink;
        _rectLerper?.Set(_blinkMinScale, new EaseLerp(_blinkTransitionSpeed, () => Sleep(_blinkInactiveSleepTime, Expand)));
    }

    private void Sleep(float time, Action action)
    {
        _sleepProgress = 0f;
        _sleepTime = time;
        _phase = Phase.Sleep;
        _onSleepFinished = action;
    }

    protected override void Update()
    {
        if (_phase != Phase.Sleep) return;
        _sleepProgress += EngineTime.DeltaTime;
        // The callback sets the phase back to Blink, so it runs once per wait. Time past the limit
        // is dropped, since the next Sleep counts from zero.
        if (_sleepProgress > _sleepTime) _onSleepFinished?.Invoke();
    }
}
