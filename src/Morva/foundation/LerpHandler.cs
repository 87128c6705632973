/*
 * Advances its Lerp and blends two fixed ends in one Get call per frame. Because Get ticks, a
 * second call in the same frame advances time again.
 */
namespace Morva.Foundation;

/// <summary>Binds a Lerp to two end values and ticks it.</summary>
public class LerpHandler<T>
{
    public Lerp Lerp { get; }
    public T From { get; }
    public T To { get; }
    public T Current { get; private set; }
    public Func<T, T, float, T> GetLerpedValue { get; }

    public LerpHandler(Lerp lerp, T from, T to, Func<T, T, float, T> getLerpedValue)
    {
        Lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        GetLerpedValue = getLerpedValue ?? throw new ArgumentNullException(nameof(getLerpedValue));
        From = from;
        To = to;
        Current = from;
    }

    public T Get(float deltaTime)
    {
        // OnFinished fires inside Tick, so its subscribers still see the previous Current.
        float percent = Lerp.Tick(deltaTime);
        Current = GetLerpedValue(From, To, percent);
        return Current;
    }
}
