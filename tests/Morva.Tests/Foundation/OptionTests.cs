/*
 * Sets out the contract of Option: when a value counts as present, how options compare, and how
 * casts, flattening, disposal and the Some helpers turn a value into an option or into none. Null
 * becomes none, while zero, false and the empty string remain values. Most helpers answer none
 * where a plain cast or null would fail; reading Val on none is the case that throws. The tests
 * are independent and share only the small private types declared at the top.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class OptionTests
{
    private readonly record struct Token(string Text, string UserId);

    private class Animal { }
    private sealed class Dog : Animal { }

    private sealed class Disposable : IDisposable
    {
        /// <summary>
        /// A counter rather than a flag, so a second disposal would be noticed.
        /// </summary>
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void Presence_rule()
    {
        Assert.True(new Option<string>("").HasVal);
        Assert.False(new Option<string?>(null).HasVal);
        Assert.False(((string?)null).Some().HasVal);
        Assert.True(new Option<int>(0).HasVal);
        Assert.True(new Option<bool>(false).HasVal);
        // The outer option holds a value that happens to be an empty option, so it is present;
        // Simplify is what merges the two levels.
        Assert.True(new Option<Option<int>>(Option<int>.None).HasVal);
        Assert.False(Option<int>.None.HasVal);
        Assert.True(default(Option<int>).IsNone);
    }

    [Fact]
    public void Equality_table()
    {
        var none = Option<string>.None;
        var x = new Option<string>("x");
        Assert.True(none == Option<string>.None);
        Assert.False(none == x);
        Assert.False(x == none);
        // Building the string at run time gives a separate instance, so equality here cannot rest
        // on reference identity.
        Assert.True(x == new Option<string>(new string('x', 1)));
        Assert.False(none == "x");
        // An empty option is not equal to a null value, although wrapping null gives none. Code
        // that tests for absence must use HasVal or IsNone.
        Assert.False(none == (string?)null);
        Assert.True(none != (string?)null);
        Assert.True(x != (string?)null);
        Assert.True(x == "x");

        // Option<bool> against a plain bool compares values, never presence
        var no = new Option<bool>(false);
        Assert.True(no == false);
        Assert.False(no == true);
        Assert.False(Option<bool>.None == false);
        Assert.True(Option<bool>.None != false);
    }

    [Fact]
    public void Nan_and_records_compare_by_value()
    {
        // The float operator == says NaN differs from itself, so this holds only because the
        // comparison follows Equals semantics.
        Assert.True(new Option<float>(float.NaN) == new Option<float>(float.NaN));
        var a = new Option<Token>(new Token(new string('t', 3), "u"));
        var b = new Option<Token>(new Token("ttt", "u"));
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        // The type argument is part of equality: the same text in Option<string> does not match an
        // Option<Token>.
        Assert.False(a.Equals((object)new Option<string>("ttt")));
    }

    [Fact]
    public void Hash_text_and_value_access()
    {
        // None has the fixed hash -1; a present value passes on its own hash.
        Assert.Equal(-1, Option<int>.None.GetHashCode());
        Assert.Equal(5.GetHashCode(), new Option<int>(5).GetHashCode());
        Assert.Equal("none", Option<int>.None.ToString());
        Assert.Equal("5", new Option<int>(5).ToString());
        var error = Assert.Throws<InvalidOperationException>(() => Option<int>.None.Val);
        Assert.Equal("Option`1 does not have a value", error.Message);
        // On a miss the out variable is reset to the default, here 0.
        Assert.False(Option<int>.None.HasValOut(out var v));
        Assert.Equal(0, v);
        Assert.True(new Option<int>(3).HasValOut(out v));
        Assert.Equal(3, v);
        // Used as a condition, an option reports presence and not its content, so a held 0 is
        // true.
        Assert.True(new Option<int>(0) ? true : false);
    }

    [Fact]
    public void Casts_never_fail()
    {
        var animal = new Option<Animal>(new Animal());
        var dog = new Option<Animal>(new Dog());
        Assert.False(animal.Cast<Dog>().HasVal);
        Assert.True(dog.Cast<Dog>().HasVal);
        Assert.True(dog.HasValAs<Dog>());
        Assert.False(Option<Animal>.None.HasValAs<Dog>());
        Assert.False(animal.CastFree<string>().HasVal);
        // As goes from the derived to the base type, which cannot miss for a present value.
        Assert.True(new Option<Dog>(new Dog()).As<Animal, Dog>().HasVal);
        Assert.True(((Animal)new Dog()).SomeNotNull<Animal, Dog>().HasVal);
        // A failed narrowing turns into none instead of an InvalidCastException.
        Assert.False(new Animal().SomeNotNull<Animal, Dog>().HasVal);
        Assert.True(new Dog().Some<Animal, Dog>().HasVal);
        Assert.False("x".SomeIf(false).HasVal);
        Assert.False("x".None().HasVal);
    }

    [Fact]
    public void Simplify_flattens_nested_options()
    {
        var emptyInner = new Option<Option<int>>(Option<int>.None);
        Assert.True(emptyInner.HasVal);
        // One empty level anywhere makes the flattened result empty.
        Assert.False(emptyInner.Simplify().HasVal);
        Assert.Equal(3, new Option<Option<int>>(new Option<int>(3)).Simplify().Val);
        var three = new Option<Option<Option<int>>>(new Option<Option<int>>(new Option<int>(4)));
        Assert.Equal(4, three.Simplify().Val);
        var four = new Option<Option<Option<Option<int>>>>(three);
        Assert.Equal(4, four.Simplify().Val);
        Assert.False(Option<Option<Option<int>>>.None.Simplify().HasVal);
    }

    [Fact]
    public void Dispose_disposes_a_held_value_once()
    {
        Assert.False(Option<Disposable>.None.Dispose().HasVal);
        var d = new Disposable();
        // The returned option is empty, so a caller who stores it back cannot reach the disposed
        // object.
        var result = new Option<Disposable>(d).Dispose();
        Assert.False(result.HasVal);
        Assert.Equal(1, d.Disposed);
    }

    [Fact]
    public void Bool_float_and_string_companions()
    {
        Assert.True(Option<bool>.None.IsNoneOrIsTrue());
        Assert.True(OptionNoneSomeBoolExtensions.True.IsNoneOrIsTrue());
        Assert.False(OptionNoneSomeBoolExtensions.True.IsNoneOrIsFalse());
        Assert.False(Option<bool>.None.HasTrueVal());
        Assert.True(OptionNoneSomeBoolExtensions.False.HasFalseVal());
        // SomeInverted keeps presence and flips the value, whereas SomeIfFalse drops a true
        // altogether.
        Assert.False(true.SomeInverted().Val);
        Assert.False(true.SomeIfFalse().HasVal);
        Assert.True(false.SomeTrueIfFalse().Val);
        Assert.False(true.SomeFalseIfTrue().Val);
        Assert.True(true.SomeIfTrue().Val);
        Assert.False(0.SomeIfGreaterThanZero().HasVal);
        Assert.False((-5).SomeIfGreaterThanZero().HasVal);
        Assert.Equal(1, 1.SomeIfGreaterThanZero().Val);
        Assert.False("   ".SomeIfNotNullOrWhitespace().HasVal);
        Assert.False(((string?)null).SomeIfNotNullOrWhitespace().HasVal);
        // Whitespace decides presence only; the text that is kept is not trimmed.
        Assert.Equal(" a ", " a ".SomeIfNotNullOrWhitespace().Val);
    }
}
