/*
 * Checks that CascadingCalculation passes a value through its subscribed transforms, each taking
 * the result of the one before, by ascending priority and then by order of subscription.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class CascadingCalculationTests
{
    [Fact]
    public void Runs_lowest_priority_first_and_returns_input_without_transforms()
    {
        var calc = new CascadingCalculation<int>();
        Assert.Equal(5, calc.Invoke(5));
        calc.Subscribe(v => v * 10, 2);
        calc.Subscribe(v => v + 1, 1);
        // Priority 1 goes first, so (5 + 1) * 10 = 60; subscription order would give 51.
        Assert.Equal(60, calc.Invoke(5));
    }

    [Fact]
    public void Equal_priorities_keep_subscription_order()
    {
        var calc = new CascadingCalculation<string>();
        calc.Subscribe(v => v + "a", 0);
        calc.Subscribe(v => v + "b", 0);
        calc.Subscribe(v => v + "c", 0);
        Assert.Equal("abc", calc.Invoke(""));
    }

    [Fact]
    public void Cancel_during_invoke_takes_effect_when_it_ends()
    {
        var calc = new CascadingCalculation<int>();
        CancelToken? token = null;
        token = calc.Subscribe(v =>
        {
            token!.Cancel();
            return v + 1;
        }, 0);
        calc.Subscribe(v => v * 2, 1);
        // The cancelled transform still counts this time, (1 + 1) * 2 = 4; the next call only
        // doubles, giving 2.
        Assert.Equal(4, calc.Invoke(1));
        Assert.Equal(2, calc.Invoke(1));
    }
}
