/*
 * Upcasts a held child to its parent type; none stays none.
 */
namespace Morva.Foundation;

public static class OptionCastExtensions
{
    public static Option<TParent> As<TParent, TChild>(this Option<TChild> o) where TChild : TParent =>
        o.HasValOut(out var child) ? new Option<TParent>(child) : Option<TParent>.None;
}
