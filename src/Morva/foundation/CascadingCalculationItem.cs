namespace Morva.Foundation;

/// <summary>One transform of a cascading calculation with its priority (lowest runs first).</summary>
public sealed class CascadingCalculationItem<T>
{
    public int Priority;
    public Func<T, T> Call;

    public CascadingCalculationItem(int priority, Func<T, T> call)
    {
        Priority = priority;
        Call = call;
    }
}
