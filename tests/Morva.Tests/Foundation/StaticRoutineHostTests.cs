/*
 * Exercises the static routine runner: Define must come before Fire, and fired routines then run
 * on a separate root object, independent of the component passed to Define. The runner is static
 * state, so ResolverTestScene resets it before and after each test, and the shared collection
 * keeps these tests from running in parallel.
 */
using System.Collections;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class StaticRoutineHostTests
{
    public sealed class State : SceneComponent { }

    private static IEnumerator Count(List<int> ticks, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void Fire_before_a_host_is_defined_fails()
    {
        using var s = new ResolverTestScene();
        var e = Assert.Throws<InvalidOperationException>(() => StaticRoutineHost.Fire(Count(new List<int>(), 1)));
        Assert.Contains("before a host was defined", e.Message);
    }

    [Fact]
    public void Fired_routines_outlive_the_page_of_the_state_that_defined_the_host()
    {
        using var s = new ResolverTestScene();
        var state = new SceneObject("registration").AddComponent<State>();
        StaticRoutineHost.Define(state);
        Assert.Same(state, StaticRoutineHost.Instance);
        var ticks = new List<int>();
        var routine = StaticRoutineHost.Fire(Count(ticks, 5));
        // Fire runs the routine up to its first yield at once, so tick 0 is there before any step.
        Assert.Equal(new[] { 0 }, ticks);
        state.SceneObject.SetActive(false); // the state's page is gone
        s.Host.Step(2);
        EngineObject.Destroy(state.SceneObject);
        // Five steps in all: four add ticks 1 to 4, and the last lets the loop end, which makes
        // IsDone true.
        s.Host.Step(3);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ticks);
        Assert.True(routine.IsDone);
        var second = new List<int>();
        StaticRoutineHost.Fire(Count(second, 2)); // still works after the defining state was destroyed
        s.Host.Step(2);
        Assert.Equal(new[] { 0, 1 }, second);
        Assert.Single(s.Host.Scene.Roots, r => r.Name == StaticRoutineHost.RunnerObjectName);
    }
}
