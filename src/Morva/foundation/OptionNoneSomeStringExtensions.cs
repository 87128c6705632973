/*
 * Gives none for null, empty or all-whitespace text, otherwise the string untrimmed.
 */
namespace Morva.Foundation;

public static class OptionNoneSomeStringExtensions
{
    public static Option<string> SomeIfNotNullOrWhitespace(this string? o) =>
        string.IsNullOrWhiteSpace(o) ? Option<string>.None : new Option<string>(o);
}
