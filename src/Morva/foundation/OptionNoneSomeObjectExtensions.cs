/*
 * Wraps plain objects as options, directly, by predicate or by runtime type. A null reference
 * gives none on each path.
 */
namespace Morva.Foundation;

public static class OptionNoneSomeObjectExtensions
{
    public static Option<T> None<T>(this T o) => Option<T>.None;

    public static Option<T> Some<T>(this T? o) => new(o);

    /// <summary>
    /// A true predicate does not force a value: a null reference still gives none.
    /// </summary>
    public static Option<T> SomeIf<T>(this T o, bool predicate) => predicate ? new Option<T>(o) : Option<T>.None;

    public static Option<TParent> Some<TParent, TChild>(this TChild o) where TChild : TParent => new(o);

    public static Option<TParent> SomeIf<TParent, TChild>(this TChild o, bool predicate) where TChild : TParent =>
        predicate ? new Option<TParent>(o) : Option<TParent>.None;

    public static Option<T> SomeNotNull<T>(this T? o) where T : class => o is null ? Option<T>.None : new Option<T>(o);

    /// <summary>
    /// Also a downcast: an object that is not a TChild gives none.
    /// </summary>
    public static Option<TChild> SomeNotNull<TParent, TChild>(this TParent? o) where TParent : class where TChild : TParent =>
        o is TChild child ? new Option<TChild>(child) : Option<TChild>.None;
}
