/*
 * Specifies the contract of SubscribedEvent: who is called, in which order, and what happens when
 * handlers change the event while it fires. Subscribe returns a CancelToken, and Invoke walks the
 * handler list as it stood when the pass began, so changes made by a handler show only at the next
 * firing. Two states are checked apart: InvokePayload holds the current handlers, while
 * HasSubscribers follows subscriptions whose tokens have not yet been cancelled, and Clear affects
 * only the first.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class SubscribedEventTests
{
    [Fact]
    public void Invoke_without_handlers_does_nothing_and_calls_handlers_in_subscription_order()
    {
        var ev = new SubscribedEvent<int>();
        ev.Invoke(1);
        var calls = new List<string>();
        ev.Subscribe((Action<int>)(v => calls.Add("A" + v)));
        ev.Subscribe((Action<int>)(v => calls.Add("B" + v)));
        ev.Invoke(7);
        Assert.Equal(new[] { "A7", "B7" }, calls);
    }

    [Fact]
    public void Handler_cancelling_itself_runs_once_in_the_pass_and_never_again()
    {
        var ev = new SubscribedEvent();
        int runs = 0;
        // Declared before Subscribe because the handler captures the variable; it is assigned by
        // the time Invoke runs the handler.
        CancelToken? token = null;
        token = ev.Subscribe(() =>
        {
            runs++;
            token!.Cancel();
        });
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(1, runs);
        Assert.False(ev.HasSubscribers);
        // Once the last handler is gone the list is null, not empty, so readers of InvokePayload
        // must allow for null.
        Assert.Null(ev.InvokePayload);
    }

    /// <summary>
    /// The first pass already holds both handlers, so the later one still runs once; the second
    /// pass starts from the shortened list and leaves the count at 1. A handler must therefore
    /// tolerate one call after its token is cancelled.
    /// </summary>
    [Fact]
    public void Handler_cancelling_a_later_handler_lets_it_run_in_this_pass_only()
    {
        var ev = new SubscribedEvent();
        int later = 0;
        CancelToken? laterToken = null;
        ev.Subscribe(() => laterToken!.Cancel());
        laterToken = ev.Subscribe(() => later++);
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(1, later);
    }

    [Fact]
    public void Handler_subscribed_during_a_pass_is_first_called_at_the_next_firing()
    {
        var ev = new SubscribedEvent();
        int added = 0;
        // Keeps the outer handler from adding another subscription at the second firing.
        bool subscribed = false;
        ev.Subscribe(() =>
        {
            if (subscribed) return;
            subscribed = true;
            ev.Subscribe(() => added++);
        });
        ev.Invoke();
        Assert.Equal(0, added);
        ev.Invoke();
        Assert.Equal(1, added);
    }

    [Fact]
    public void Clear_during_a_pass_lets_the_pass_finish_and_leaves_nobody_for_the_next()
    {
        var ev = new SubscribedEvent();
        int second = 0;
        // Clear is itself the first handler, so the list is emptied while the pass still has the
        // second one to call.
        ev.Subscribe(ev.Clear);
        ev.Subscribe(() => second++);
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(1, second);
    }

    [Fact]
    public void Nested_firing_uses_the_current_list_then_the_outer_pass_finishes_its_own()
    {
        var ev = new SubscribedEvent<int>();
        var calls = new List<string>();
        ev.Subscribe((Action<int>)(v =>
        {
            calls.Add("A" + v);
            // The guard on 0 stops the recursion after one level. The inner pass runs completely,
            // A1 then B1, before the outer one goes on to B0.
            if (v == 0) ev.Invoke(1);
        }));
        ev.Subscribe((Action<int>)(v => calls.Add("B" + v)));
        ev.Invoke(0);
        Assert.Equal(new[] { "A0", "A1", "B1", "B0" }, calls);
    }

    /// <summary>
    /// The exception reaches the caller of Invoke and the third handler is skipped. Nothing is
    /// unsubscribed, so the next firing starts again from the first handler.
    /// </summary>
    [Fact]
    public void A_failing_handler_ends_the_pass_and_the_next_firing_calls_all_again()
    {
        var ev = new SubscribedEvent();
        var calls = new List<int>();
        bool fail = true;
        ev.Subscribe(() => calls.Add(1));
        ev.Subscribe(() =>
        {
            calls.Add(2);
            if (fail) throw new InvalidOperationException("boom");
        });
        ev.Subscribe(() => calls.Add(3));
        Assert.Throws<InvalidOperationException>(ev.Invoke);
        Assert.Equal(new[] { 1, 2 }, calls);
        fail = false;
        calls.Clear();
        ev.Invoke();
        Assert.Equal(new[] { 1, 2, 3 }, calls);
    }

    [Fact]
    public void Same_handler_subscribed_twice_runs_twice_and_one_cancel_leaves_one_entry()
    {
        var ev = new SubscribedEvent<int>();
        var counter = new Counter();
        // The cast selects Hit(int), since the method group also has an overload without
        // parameters.
        var first = ev.Subscribe((Action<int>)counter.Hit);
        ev.Subscribe((Action<int>)counter.Hit);
        ev.Invoke(0);
        Assert.Equal(2, counter.Hits);
        first.Cancel();
        // Hits goes from 2 to 3: cancelling one token removed one entry, not both equal ones.
        ev.Invoke(0);
        Assert.Equal(3, counter.Hits);
        Assert.True(ev.HasSubscribers);
    }

    /// <summary>
    /// Clear drops the handlers but leaves the tokens outstanding, so HasSubscribers can be true
    /// while nobody would be called.
    /// </summary>
    [Fact]
    public void Clear_keeps_the_count_until_every_issued_token_is_cancelled()
    {
        var ev = new SubscribedEvent();
        var a = ev.Subscribe(() => { });
        var b = ev.Subscribe(() => { });
        ev.Clear();
        Assert.True(ev.HasSubscribers);
        a.Cancel();
        Assert.True(ev.HasSubscribers);
        b.Cancel();
        Assert.False(ev.HasSubscribers);
    }

    [Fact]
    public void An_old_token_does_not_remove_a_newer_subscription_of_the_same_handler()
    {
        var ev = new SubscribedEvent();
        var counter = new Counter();
        // Both subscriptions use equal delegates, so removal by delegate equality would take out
        // the newer one. The old token must affect only its own subscription.
        var old = ev.Subscribe(counter.Hit);
        ev.Clear();
        ev.Subscribe(counter.Hit);
        old.Cancel();
        ev.Invoke();
        Assert.Equal(1, counter.Hits);
        Assert.True(ev.HasSubscribers);
    }

    [Fact]
    public void Cancelling_a_subscription_through_a_sum_and_directly_lowers_the_count_once()
    {
        var ev = new SubscribedEvent();
        var a = ev.Subscribe(() => { });
        var b = ev.Subscribe(() => { });
        var sum = a + b;
        sum.Cancel();
        Assert.False(ev.HasSubscribers);
        // a and b are still armed, but their subscriptions are already gone
        Assert.True(a.IsArmed);
        // A fresh subscription exposes double counting: if a and b lowered the count again here,
        // HasSubscribers would turn false while c is still listed.
        var c = ev.Subscribe(() => { });
        a.Cancel();
        b.Cancel();
        Assert.True(ev.HasSubscribers);
        Assert.Single(ev.InvokePayload!);
        c.Cancel();
        Assert.False(ev.HasSubscribers);
    }

    [Fact]
    public void Wrapped_forms_filter_and_convert()
    {
        var ev = new SubscribedEvent<object?>();
        var seen = new List<string>();
        ev.Subscribe(() => seen.Add("plain"));
        ev.Subscribe(v => v is "x", () => seen.Add("pred-plain"));
        ev.Subscribe("x", v => seen.Add("match:" + v));
        ev.Subscribe<string>(s => seen.Add("typed:" + (s ?? "null")));
        ev.Subscribe<string>("x", s => seen.Add("typed-match:" + s));
        ev.Subscribe<string>(s => s == "x", s => seen.Add("typed-pred:" + s));
        ev.Invoke("x");
        Assert.Equal(new[] { "plain", "pred-plain", "match:x", "typed:x", "typed-match:x", "typed-pred:x" }, seen);
        seen.Clear();
        // Null equals neither "x" nor passes the predicates, so four forms stay silent. The typed
        // form without a filter still runs, because null converts to string.
        ev.Invoke(null);
        Assert.Equal(new[] { "plain", "typed:null" }, seen);
    }

    /// <summary>
    /// The typed form casts instead of filtering: a boxed 5 is not skipped, and the cast error
    /// leaves through Invoke.
    /// </summary>
    [Fact]
    public void Hard_conversion_of_a_value_of_another_type_fails_the_pass()
    {
        var ev = new SubscribedEvent<object>();
        ev.Subscribe<string>(_ => { });
        Assert.Throws<InvalidCastException>(() => ev.Invoke(5));
    }

    /// <summary>
    /// The derived event listens to its source, so firing the source with 4 hands 4 * 10 = 40 to
    /// the derived event's handlers.
    /// </summary>
    [Fact]
    public void Derived_event_fires_the_transformed_value()
    {
        var source = new SubscribedEvent<int>();
        var derived = new SubscribedEvent<int>(source, v => v * 10);
        int got = 0;
        derived.Subscribe((Action<int>)(v => got = v));
        source.Invoke(4);
        Assert.Equal(40, got);
    }

    /// <summary>
    /// Supplies a named method, so that one handler can be subscribed repeatedly as equal
    /// delegates, which two separate lambdas would not give. Both overloads add to the same count.
    /// </summary>
    private sealed class Counter
    {
        public int Hits;
        public void Hit() => Hits++;
        public void Hit(int _) => Hits++;
    }
}
