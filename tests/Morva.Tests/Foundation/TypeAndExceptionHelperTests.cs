/*
 * Fixes the exact texts built by the type-name and exception helpers, and the rules of the enum
 * and type-matching helpers. Every case calls a static helper or constructor directly, with no
 * engine host, so the tests share no state. The message texts are compared whole, so a change of
 * wording in a helper shows up here.
 */
using Morva.Data;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class TypeAndExceptionHelperTests
{
    public enum Bar { Foo, Baz, Last }

    [Fact]
    public void GetFormattedName_shows_open_generic_parameters_only()
    {
        Assert.Equal("List`1<T>", TypeMore.GetFormattedName(typeof(List<>)));
        Assert.Equal("Dictionary`2<TKey, TValue>", TypeMore.GetFormattedName(typeof(Dictionary<,>)));
        // The closed List<int> keeps its arity suffix but lists no argument, unlike the open forms
        // above.
        Assert.Equal("List`1", TypeMore.GetFormattedName(typeof(List<int>)));
        Assert.Equal("null", TypeMore.GetFormattedName(null));
        Assert.Equal("null", TypeMore.GetFormattedTypeName(null));
        Assert.Equal("String", TypeMore.GetFormattedTypeName("x"));
    }

    [Fact]
    public void Exception_texts()
    {
        Assert.Equal("unhandled ServerTarget 7", ExceptionBuilder.UnhandledCase((ServerTarget)7).Message);
        Assert.Equal("unhandled case Bar: Foo", new UnhandledCaseException(Bar.Foo).Message);
        // 9 has no named member in Bar, so the number itself is printed.
        Assert.Equal("unhandled case Bar: 9", new UnhandledCaseException((Bar)9).Message);
        Assert.Equal("unhandled type String", ExceptionBuilder.UnhandledType("x").Message);
        Assert.Equal("unhandled type Int32", ExceptionBuilder.UnhandledType<int>().Message);
        Assert.Equal("unexpected type NULL is not String", ExceptionBuilder.UnexpectedType(null, typeof(string)).Message);
        Assert.Equal("unexpected type Int32 is not String", ExceptionBuilder.UnexpectedType(3, typeof(string)).Message);
        Assert.Equal("expected value @ Int32 3", ExceptionBuilder.ExpectedValue(3).Message);
    }

    /// <summary>
    /// Values deliberately disagree with declaration order, so an index can be told from a cast:
    /// index 0 gives B, whose value is 5.
    /// </summary>
    public enum OutOfOrder { B = 5, A = 1, C = 3 }

    [Fact]
    public void ToEnum_follows_declaration_order_and_Random_never_picks_the_last()
    {
        Assert.Equal(OutOfOrder.B, 0.ToEnum<OutOfOrder>());
        Assert.Equal(OutOfOrder.A, 1.ToEnum<OutOfOrder>());
        Assert.Equal(OutOfOrder.C, 2.ToEnum<OutOfOrder>());
        // The pick is random, so it is repeated 200 times; if Last were an equally likely pick, a
        // run without it would be practically impossible.
        for (int i = 0; i < 200; i++) Assert.NotEqual(Bar.Last, EnumMore.Random<Bar>());
    }

    [Fact]
    public void TypeMore_matches()
    {
        // Types are compared, not contents: two different strings match.
        Assert.True(TypeMore.IsMatch("a", "b"));
        Assert.False(TypeMore.IsMatch("a", 1));
        // "abcd" is a string, so the function runs and gives its length 4. The int 5 is not, so
        // the fallback -1 comes back and the function is skipped.
        Assert.Equal(4, TypeMore.DoIfSame<string, int>(-1, "abcd", s => s.Length));
        Assert.Equal(-1, TypeMore.DoIfSame<string, int>(-1, 5, s => s.Length));
    }
}
