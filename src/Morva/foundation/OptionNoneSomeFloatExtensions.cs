/*
 * Keeps a positive int; zero and negative numbers become none.
 */
namespace Morva.Foundation;

public static class OptionNoneSomeFloatExtensions
{
    public static Option<int> SomeIfGreaterThanZero(this int o) => o > 0 ? new Option<int>(o) : Option<int>.None;
}
