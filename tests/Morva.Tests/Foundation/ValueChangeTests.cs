/*
 * Covers the record of a value change, its variant with a context, and the event that publishes
 * such records. A record holds the old value, the value first set and the value that finally
 * stood; whether it is a change depends on the first and last of these. The event test then shows
 * which subscribers hear which records.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class ValueChangeTests
{
    [Theory]
    [InlineData(1, 2, null, 2, true, "1 -> 2")]
    [InlineData(2, 2, null, 2, false, "2 -> 2")]
    [InlineData(1, 2, 3, 3, true, "1 -> 2 -> 3")]
    [InlineData(1, 2, 1, 1, false, "1 -> 2 -> 1")]
    public void Records_old_initial_and_new_values(int old, int initial, int? final, int expectedNew, bool isChange, string text)
    {
        // A null final selects the two-value constructor, where the initial value also becomes the
        // new one.
        var change = final.HasValue ? new ValueChange<int>(old, initial, final.Value) : new ValueChange<int>(old, initial);
        Assert.Equal(old, change.Old);
        Assert.Equal(initial, change.InitialSetValue);
        Assert.Equal(expectedNew, change.New);
        Assert.Equal(isChange, change.IsChange);
        Assert.Equal(text, change.ToString());
        // Converting the record to its value type yields the new value.
        Assert.Equal(expectedNew, (int)change);
    }

    [Fact]
    public void Single_value_and_absent_reference_values_are_no_change()
    {
        var same = new ValueChange<int>(5);
        Assert.Equal((5, 5, 5, false), (same.Old, same.InitialSetValue, same.New, same.IsChange));
        // A null on either side counts as no change, even against a real value; in text it prints
        // as nothing.
        Assert.False(new ValueChange<string?>(null, "x").IsChange);
        Assert.False(new ValueChange<string?>("x", null).IsChange);
        Assert.True(new ValueChange<string?>("x", "y").IsChange);
        Assert.Equal(" -> x", new ValueChange<string?>(null, "x").ToString());
    }

    [Fact]
    public void Context_form_writes_the_context_in_parentheses()
    {
        Assert.Equal("1 -> 2 (ctx)", new ValueChange<int, string>(1, 2, "ctx").ToString());
        Assert.Equal("1 -> 2 -> 3 (ctx)", new ValueChange<int, string>(1, 2, 3, "ctx").ToString());
        Assert.True(new ValueChange<int, string>(1, 2, "ctx").IsChange);
        Assert.Equal("ctx", new ValueChange<int, string>(4, "ctx").Context);
    }

    [Fact]
    public void Event_builds_nothing_without_handlers_and_match_subscriptions_see_non_changes()
    {
        var ev = new ValueChangeSubscribedEvent<int>();
        ev.Invoke(1, 2);
        var reduced = new List<int>();
        var matched = new List<string>();
        int plainMatches = 0;
        ev.Subscribe(reduced.Add);
        // The cast selects the overload whose handler receives the whole record instead of none.
        ev.Subscribe(7, (Action<ValueChange<int>>)(c => matched.Add(c.ToString())));
        ev.Subscribe(7, () => plainMatches++);
        ev.Invoke(7);
        ev.Invoke(3, 7);
        ev.Invoke(7, 3);
        // Plain subscribers get the new value of each call, even for 7 -> 7. Subscriptions to 7
        // run when the new value is 7, so the first two calls match and 7 -> 3 does not.
        Assert.Equal(new[] { 7, 7, 3 }, reduced);
        Assert.Equal(new[] { "7 -> 7", "3 -> 7" }, matched);
        Assert.Equal(2, plainMatches);
    }
}
