/*
 * Turns a plain bool into an optional one: four methods hold a value for one input and give none
 * for the other, while SomeInverted holds the negated input either way.
 */
namespace Morva.Foundation;

public static class OptionNoneSomeBoolExtensions
{
    public static readonly Option<bool> True = new(true);
    public static readonly Option<bool> False = new(false);

    public static Option<bool> SomeIfTrue(this bool b) => b ? True : Option<bool>.None;

    public static Option<bool> SomeIfFalse(this bool b) => b ? Option<bool>.None : False;

    public static Option<bool> SomeFalseIfTrue(this bool i) => i ? False : Option<bool>.None;

    public static Option<bool> SomeTrueIfFalse(this bool i) => i ? Option<bool>.None : True;

    public static Option<bool> SomeInverted(this bool i) => i ? False : True;
}
