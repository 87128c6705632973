/*
 * Flattens two to four nested options into one by peeling the outer layer and handing on the rest;
 * none at any layer gives none.
 */
namespace Morva.Foundation;

public static class OptionSimplificationExtensions
{
    public static Option<T> Simplify<T>(this Option<Option<T>> o) => o.HasValOut(out var inner) ? inner : Option<T>.None;

    public static Option<T> Simplify<T>(this Option<Option<Option<T>>> o) =>
        o.HasValOut(out var inner) ? inner.Simplify() : Option<T>.None;

    public static Option<T> Simplify<T>(this Option<Option<Option<Option<T>>>> o) =>
        o.HasValOut(out var inner) ? inner.Simplify() : Option<T>.None;
}
