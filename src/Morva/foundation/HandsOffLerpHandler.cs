/*
 * Blends two replaceable end values by the progress of a shared Lerp. Get only reads Lerp.Percent,
 * so the Lerp's owner must tick it first for the result to move.
 */
namespace Morva.Foundation;

/// <summary>Like LerpHandler, but reads a Lerp that someone else ticks; the ends can change.</summary>
public class HandsOffLerpHandler<T>
{
    public Lerp Lerp { get; }
    public T From { get; set; }
    public T To { get; set; }
    public T Current { get; private set; }
    public Func<T, T, float, T> GetLerpedValue { get; }

    public HandsOffLerpHandler(Lerp lerp, T from, T to, Func<T, T, float, T> getLerpedValue)
    {
        Lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        GetLerpedValue = getLerpedValue ?? throw new ArgumentNullException(nameof(getLerpedValue));
        From = from;
        To = to;
        Current = from;
    }

    public T Get()
    {
        // New ends take effect here: at Percent 0.5, a linear function over 0 and 10 gives 5, or
        // 10 once To is 20.
        Current = GetLerpedValue(From, To, Lerp.Percent);
        return Current;
    }
}
