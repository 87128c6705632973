namespace Morva.Foundation;

/// <summary>Turns elapsed seconds into a progress fraction; ticked once per frame by its owner.</summary>
public class Lerp
{
    public float Time { get; private set; }
    public float TimeElapsed { get; private set; }
    public float Percent { get; private set; }
    public bool IsFinished { get; private set; }
    public SubscribedEvent OnFinished { get; }

    public Lerp(float time, Action? onFinished = null)
    {
        Time = time;
        TimeElapsed = 0;
        Percent = 0;
        IsFinished = false;
        OnFinished = new SubscribedEvent();
        if (onFinished != null) OnFinished.Subscribe(onFinished);
    }

    /// <summary>t = elapsed / duration; a run without duration is already at its end (t = 1).</summary>
    protected float T => Time > 0 ? TimeElapsed / Time : 1f;

    public float Tick(float deltaTime)
    {
        TimeElapsed += deltaTime;
        if (TimeElapsed >= Time)
        {
            TimeElapsed = Time;
            Percent = CalculatePercent();
            IsFinished = true;
            OnFinished.Invoke();
            return Percent;
        }
        Percent = CalculatePercent();
        return Percent;
    }

    public virtual float CalculatePercent() => T;
}
