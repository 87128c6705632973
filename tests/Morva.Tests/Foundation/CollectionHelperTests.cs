/*
 * Covers the list and dictionary extension methods, mostly at their edges: the first and last
 * index, values out of range, keys already present and entries of another type. Each test builds
 * its own small collection, applies the helpers in turn and compares the result, so later
 * assertions in a test rest on the changes made before them.
 */
using Morva.Foundation;
using Morva.Foundation.Utilities;

namespace Morva.Tests.Foundation;

public class CollectionHelperTests
{
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new[] { "a", "b", "c" }, "a, b, c")]
    public void Grocery_list(string[] items, string expected)
    {
        Assert.Equal(expected, items.ToGroceryList());
    }

    [Fact]
    public void Random_can_return_every_element_including_the_last()
    {
        Assert.Equal(9, new List<int> { 9 }.Random());
        var list = new List<int> { 0, 1, 2 };
        var seen = new HashSet<int>();
        // Stops as soon as all three values have turned up. With 500 draws a miss is practically
        // impossible unless an element can never be picked.
        for (int i = 0; i < 500 && seen.Count < 3; i++) seen.Add(list.Random());
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Replace_item_first_or_all()
    {
        var list = new List<int> { 1, 2, 1 };
        // With false only the first match is replaced, so the 1 at the end stays.
        Assert.True(list.ReplaceItem(v => v == 1, 9, false));
        Assert.Equal(new[] { 9, 2, 1 }, list);
        Assert.True(list.ReplaceItem(v => v < 5, 0, true));
        Assert.Equal(new[] { 9, 0, 0 }, list);
        // No match returns false and leaves the list as it was.
        Assert.False(list.ReplaceItem(v => v == 7, 1, true));
        Assert.Equal(new[] { 9, 0, 0 }, list);
    }

    /// <summary>
    /// Up means towards the higher index, and both directions wrap: the last item moved up goes to
    /// the front, and the first moved down goes to the end.
    /// </summary>
    [Theory]
    [InlineData(0, true, new[] { 'b', 'a', 'c', 'd' })]
    [InlineData(2, true, new[] { 'a', 'b', 'd', 'c' })]
    [InlineData(3, true, new[] { 'd', 'a', 'b', 'c' })]
    [InlineData(2, false, new[] { 'a', 'c', 'b', 'd' })]
    [InlineData(0, false, new[] { 'b', 'c', 'd', 'a' })]
    public void Move_up_and_down_by_one_place(int index, bool up, char[] expected)
    {
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        if (up) list.MoveUp(index);
        else list.MoveDown(index);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Removal_and_index_helpers()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        Assert.Equal(3, list.LastIndex());
        Assert.Equal(4, list.Pop());
        Assert.Equal(1, list.GetAndRemove(0));
        // Pop and GetAndRemove have left 2 and 3, so moving index 0 to 1 gives 3 and 2.
        list.Move(0, 1);
        Assert.Equal(new[] { 3, 2 }, list);
        Assert.True(list.HasIndex(1));
        Assert.False(list.HasIndex(2));
        Assert.False(list.HasIndex(-1));
        var shuffled = Enumerable.Range(0, 20).ToList();
        shuffled.Shuffle();
        // Sorting the shuffled list shows that nothing was lost or doubled, without relying on any
        // particular order.
        Assert.Equal(Enumerable.Range(0, 20), shuffled.OrderBy(v => v));
    }

    /// <summary>
    /// The value is measured against a maximum of 10. The maximum itself gives the last element,
    /// and 50 and -3 are clamped to the last and the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 'a')]
    [InlineData(5f, 'c')]
    [InlineData(10f, 'e')]
    [InlineData(2.5f, 'b')]
    [InlineData(50f, 'e')]
    [InlineData(-3f, 'a')]
    public void Pick_at_ratio_reaches_every_element(float value, char expected)
    {
        var list = new List<char> { 'a', 'b', 'c', 'd', 'e' };
        Assert.Equal(expected, list.GetAtRatio(value, 10));
    }

    [Fact]
    public void Get_or_create_creates_once()
    {
        var dict = new Dictionary<string, object>();
        int made = 0;
        var first = dict.GetOrCreate("k", () => { made++; return new object(); });
        var second = dict.GetOrCreate("k", () => { made++; return new object(); });
        Assert.Same(first, second);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Dictionary_set_and_typed_reads()
    {
        var dict = new Dictionary<string, object> { ["a"] = 1 };
        dict.AddIfNew("a", 5);
        // Both items have the key b, and the first one is kept.
        dict.AddNewFromRange(new object[] { "b1", "b2" }, v => ((string)v)[..1]);
        // The key exists, so the function combines old and new: 1 + 10 = 11.
        dict.SetOrDo("a", 10, (old, val) => (int)old + (int)val);
        // The first call only stores 0 and does not run the update, so c is 1 after two calls.
        dict.DoOrCreate("c", () => 0, old => (int)old + 1);
        dict.DoOrCreate("c", () => 0, old => (int)old + 1);
        Assert.Equal(11, dict["a"]);
        Assert.Equal("b1", dict["b"]);
        Assert.Equal(1, dict["c"]);
        // The stored 11 is no string, so the default comes back.
        Assert.Equal("none", dict.GetOrDefault("a", "none"));
        Assert.Equal(11, dict.GetOrDefault("a", 0));
        // A type mismatch returns the default and leaves the entry in place; only the matching
        // read below removes it.
        Assert.Equal("none", dict.GetAndRemove("a", "none"));
        Assert.True(dict.ContainsKey("a"));
        Assert.Equal(11, dict.GetAndRemove("a", 0));
        Assert.False(dict.ContainsKey("a"));
    }

    [Fact]
    public void Small_list_is_a_new_list_in_order()
    {
        var source = new[] { 3, 1, 2 };
        // The filter makes the source a lazy sequence with no known count, not an array.
        var list = source.Where(_ => true).ToSmallList();
        Assert.Equal(new[] { 3, 1, 2 }, list);
        list.Add(4);
        Assert.Equal(3, source.Length);
    }
}
