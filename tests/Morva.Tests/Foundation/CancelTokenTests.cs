/*
 * Pins down how CancelToken and CancelBundle undo things. A token runs its action on Cancel and is
 * spent only if the action returns normally. Adding tokens gives a combined one, while adding to a
 * bundle collects them until Clear cancels them in insertion order. The tests record runs in
 * counters or lists to show order, repeats and what survives a failure.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class CancelTokenTests
{
    [Fact]
    public void Cancel_runs_the_action_once()
    {
        int runs = 0;
        var token = new CancelToken(() => runs++);
        token.Cancel();
        token.Cancel();
        Assert.Equal(1, runs);
        Assert.False(token.IsArmed);
    }

    [Fact]
    public void Failing_action_leaves_the_token_armed()
    {
        // The action fails on the first call and succeeds on the second, so two runs prove that a
        // failed cancel can be retried.
        bool fail = true;
        int runs = 0;
        var token = new CancelToken(() =>
        {
            runs++;
            if (fail) throw new InvalidOperationException();
        });
        Assert.Throws<InvalidOperationException>(token.Cancel);
        Assert.True(token.IsArmed);
        fail = false;
        token.Cancel();
        Assert.Equal(2, runs);
        Assert.False(token.IsArmed);
    }

    [Fact]
    public void Sum_runs_left_then_right_and_leaves_operands_armed()
    {
        var order = new List<string>();
        var a = new CancelToken(() => order.Add("a"));
        var b = new CancelToken(() => order.Add("b"));
        // Starting from Unused shows that an unarmed operand adds nothing to the sum.
        var sum = CancelToken.Unused + a + b;
        sum.Cancel();
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.True(a.IsArmed);
        Assert.True(b.IsArmed);
        Assert.False(CancelToken.Unused.IsArmed);
        // Cancelling the sum ran the action of a without spending a itself, so it runs a second
        // time here.
        a.Cancel();
        Assert.Equal(new[] { "a", "b", "a" }, order);
    }

    [Fact]
    public void Sum_of_empty_tokens_is_empty_and_absent_operands_are_refused()
    {
        Assert.False((CancelToken.Unused + CancelToken.Unused).IsArmed);
        Assert.Throws<ArgumentNullException>(() => CancelToken.Unused + null!);
    }

    [Fact]
    public void Bundle_made_on_first_plus_clears_in_insertion_order_and_can_be_refilled()
    {
        // Starts as null on purpose: the plus operator creates the bundle on first use, so an
        // owner needs no setup.
        CancelBundle? bundle = null;
        var order = new List<int>();
        bundle += new CancelToken(() => order.Add(1));
        bundle += new CancelToken(() => order.Add(2));
        Assert.NotNull(bundle);
        Assert.Equal("CancelBundle(2)", bundle.ToString());
        bundle.Clear();
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(0, bundle.Count);
        // Clearing an empty bundle does nothing, and the same bundle takes new tokens afterwards.
        bundle.Clear();
        bundle += new CancelToken(() => order.Add(3));
        bundle.Clear();
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void Bundle_clear_stopped_by_a_failure_keeps_its_entries_and_a_later_clear_runs_the_rest()
    {
        bool fail = true;
        var order = new List<int>();
        var bundle = new CancelBundle(new[]
        {
            new CancelToken(() => order.Add(1)),
            new CancelToken(() =>
            {
                order.Add(2);
                if (fail) throw new InvalidOperationException();
            }),
            new CancelToken(() => order.Add(3)),
        });
        Assert.Throws<InvalidOperationException>(bundle.Clear);
        // All three entries stay, including the first, which has already run and is spent.
        Assert.Equal(3, bundle.Count);
        fail = false;
        bundle.Clear();
        // The first clear runs 1 and stops at 2. The second skips the spent 1, runs 2 again
        // because its failure left it armed, and then reaches 3.
        Assert.Equal(new[] { 1, 2, 2, 3 }, order);
        Assert.Equal(0, bundle.Count);
    }

    [Fact]
    public void Token_added_to_the_bundle_while_it_is_cleared_stays_armed_in_it()
    {
        var bundle = new CancelBundle();
        int late = 0;
        // The action adds to the bundle while Clear is working through it; the newcomer must be
        // neither run nor dropped in that pass.
        bundle += new CancelToken(() => bundle += new CancelToken(() => late++));
        bundle.Clear();
        Assert.Equal(1, bundle.Count);
        Assert.Equal(0, late);
        bundle.Clear();
        Assert.Equal(1, late);
    }
}
