namespace Morva.Foundation;

public static class OptionDisposableExtensions
{
    /// <summary>Disposes a held value once and gives the empty option; an empty option is returned as it is.</summary>
    public static Option<T> Dispose<T>(this Option<T> o) where T : IDisposable
    {
        if (!o.HasValOut(out var value)) return o;
        value.Dispose();
        return Option<T>.None;
    }
}
