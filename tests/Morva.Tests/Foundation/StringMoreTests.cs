/*
 * Pins down the string helpers of StringMore with input and output pairs, chiefly the edge cases:
 * empty input, separators at the ends, absent targets and overlapping matches. The helpers are
 * called directly and need no engine host.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class StringMoreTests
{
    /// <summary>
    /// Every capital or digit starts a new word, so "12" becomes "1_2" and "UI" becomes "u_i".
    /// Underscores at the ends are dropped, but an inner one stays beside the inserted one: "a_B"
    /// gives "a__b".
    /// </summary>
    [Theory]
    [InlineData("_userPresence", "user_presence")]
    [InlineData("HttpService", "http_service")]
    [InlineData("ContentUIUpdateTracker", "content_u_i_update_tracker")]
    [InlineData("_contentUIUpdateTracker", "content_u_i_update_tracker")]
    [InlineData("_editVector3Property", "edit_vector_3_property")]
    [InlineData("_2dThumbnail", "2d_thumbnail")]
    [InlineData("_behaviour1", "behaviour_1")]
    [InlineData("_item12", "item_1_2")]
    [InlineData("a_B", "a__b")]
    [InlineData("", "")]
    [InlineData("exitButton", "exit_button")]
    [InlineData("__A__", "a")]
    public void ToSnakeCase_gives_the_registry_names(string input, string expected) =>
        Assert.Equal(expected, StringMore.ToSnakeCase(input));

    /// <summary>
    /// Each underscore becomes one space, so a double underscore leaves two spaces.
    /// </summary>
    [Theory]
    [InlineData("profile_pop_cell", "Profile Pop Cell")]
    [InlineData("a__b", "A  B")]
    [InlineData("", "")]
    public void ToFormalString_upper_cases_each_word(string input, string expected) =>
        Assert.Equal(expected, StringMore.ToFormalString(input));

    /// <summary>
    /// A separator at the first or last position counts as no split, and the whole input comes
    /// back, separator included.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", '/', "c")]
    [InlineData("/abc", '/', "/abc")]
    [InlineData("abc/", '/', "abc/")]
    [InlineData("abc", '/', "abc")]
    [InlineData("", '/', "")]
    public void GetAfterLast_keeps_the_input_when_there_is_nothing_between(string input, char target, string expected) =>
        Assert.Equal(expected, StringMore.GetAfterLast(input, target));

    [Fact]
    public void AllIndexesOf_finds_non_overlapping_matches_and_fails_lazily_on_an_empty_value()
    {
        // The search resumes after each match: 0, then 2, and from 4 only one character is left.
        Assert.Equal(new[] { 0, 2 }, StringMore.AllIndexesOf("aaaaa", "aa"));
        var lazy = StringMore.AllIndexesOf("abc", "");
        // The argument check sits in the iterator body, so the call itself succeeds and the
        // exception comes with the first MoveNext.
        var e = Assert.Throws<ArgumentException>(() => lazy.GetEnumerator().MoveNext());
        Assert.Equal("value", e.ParamName);
        Assert.StartsWith("the string to find may not be empty", e.Message);
    }

    /// <summary>
    /// The "zzzz" row guards a coincidence: a failed search gives -1, and 3 - 4 is also -1, so
    /// comparing the two positions alone would report a match.
    /// </summary>
    [Theory]
    [InlineData("file.png", ".png", true)]
    [InlineData("a.png.jpg", ".png", false)]
    [InlineData("abc", "zzzz", false)] // absent target is never "at the end", whatever its length
    public void HasAtEnd(string str, string target, bool expected) => Assert.Equal(expected, StringMore.HasAtEnd(str, target));

    [Fact]
    public void ToCamelCase_and_Remove()
    {
        // Separators are dropped without raising the next letter: "b" stays small and "C" keeps
        // its case.
        Assert.Equal("abCd", StringMore.ToCamelCase("a b_Cd"));
        Assert.Equal("ab-c", StringMore.Remove("ab-cxy", "xy"));
        Assert.Equal("abc", StringMore.Remove("abc", "z"));
    }
}
