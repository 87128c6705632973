using System.Collections;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ar;

/// <summary>
/// A slider that shows elapsed time on a timer, from 0 to its end, with the time in its text field. Once
/// <see cref="stopTimer"/> has kept a clip length, only <see cref="resetTimer"/> makes it stoppable again.
/// </summary>
public class TimerSlider : Slider
{
    /// <summary>Seconds between two updates of the value.</summary>
    public const float Step = 0.01f;

    /// <summary>Raised when the slider reaches its end without being stopped.</summary>
    public SubscribedEvent TimerCompleted { get; private set; } = new();

    /// <summary>The slider's end, seconds.</summary>
    [Serialized] public float timeInSeconds = 10f;

    /// <summary>Length kept by <see cref="stopTimer"/>; 0 for none.</summary>
    public float clipLength;

    public bool timerStopped = true;

    [Serialized] public Text? textField;

    public Foundation.Timer timer = new();

    private Routine? _routine;
    private static readonly WaitForSeconds StepWait = new(Step);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        TimerCompleted = new SubscribedEvent();
        timer = new Foundation.Timer();
    }

    protected override void Start()
    {
        base.Start();
        MinValue = 0;
        MaxValue = timeInSeconds;
        Value = 0;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRunning();
    }

    public void restartTimer()
    {
        resetTimer();
        timer.startTimer();
        Run(timeInSeconds);
    }

    public void resetTimer()
    {
        Value = 0;
        timerStopped = false;
        clipLength = 0;
        ShowTime(0);
    }

    /// <summary>Plays the kept clip length from 0; nothing without one.</summary>
    public void playClip()
    {
        if (clipLength <= 0) return;
        Value = 0;
        timerStopped = false;
        timer.startTimer();
        Run(clipLength);
    }

    /// <summary>Resumes a paused timer (or starts one that never ran) and runs to the end.</summary>
    public void startTimer()
    {
        timerStopped = false;
        if (timer.startTime != 0 && timer.pauseTime > 0) timer.unpauseTimer();
        else timer.startTimer();
        Run(timeInSeconds);
    }

    /// <summary>Stops the slider and keeps its value as the clip length; nothing once a length is kept.</summary>
    public void stopTimer()
    {
        if (clipLength != 0) return;
        timer.pauseTimer();
        timerStopped = true;
        clipLength = Value;
    }

    public void pauseTimer()
    {
        if (clipLength != 0) return;
        timer.pauseTimer();
        timerStopped = true;
    }

    public void setMaxTime(float maxTime)
    {
        MaxValue = maxTime;
        timeInSeconds = maxTime;
    }

    public float getTime() => timer.getElapsedTime();

    private void Run(float end)
    {
        StopRunning();
        if (SceneObject.ActiveInHierarchy) _routine = StartRoutine(Routine(end));
    }

    private void StopRunning()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Routine(float end)
    {
        while (Value < end && !timerStopped)
        {
            float t = timer.getElapsedTime();
            Value = t;
            ShowTime(t);
            // the slider's value stops at its end: the timer says when the end is reached
            if (t >= end) break;
            yield return StepWait;
        }
        _routine = null;
        if (!timerStopped) TimerCompleted.Invoke();
    }

    private void ShowTime(float t)
    {
        if (textField is not null) textField.Content = CustomMath.timeToText(t);
    }
}
