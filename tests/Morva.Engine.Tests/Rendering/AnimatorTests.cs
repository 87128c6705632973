/*
 * Checks how animation clips, the state machine and the simple clip player advance as a headless
 * host steps in fixed frames. Each test gives an object an Animator or AnimationPlayer, steps the
 * host and then reads the position, state name or event calls. Most of them play the clip built by
 * Walk, whose events end up in a Listener on the same object.
 */
using System.Numerics;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Rendering;

[Collection("Engine")]
public class AnimatorTests
{
    private sealed class Listener : SceneComponent
    {
        /// <summary>
        /// Clip events name their target method by a string, so renaming Step or Say also means
        /// changing the events in Walk.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Step() => Calls.Add("Step");
        public void Say(string word) => Calls.Add(word);
    }

    private static AnimationClip Walk()
    {
        var clip = new AnimationClip("walk") { Loop = true };
        // X runs from 0 at 0 s to 2 at 1 s, so playback time can be read back from the position as
        // x / 2.
        clip.SetCurve("", TransformProperty.LocalPosition, AnimationCurve.Linear(0, 0, 1, 2), AnimationCurve.Constant(0, 1, 0), AnimationCurve.Constant(0, 1, 0));
        clip.AddEvent(new AnimationEvent(0.5f, "Step"));
        clip.AddEvent(new AnimationEvent(1f, "Say", "end"));
        return clip;
    }

    [Fact]
    public void ClipEventsFireOncePerLoop()
    {
        using var host = new HeadlessHost(0.1f);
        var o = new SceneObject("Walker");
        var listener = o.AddComponent<Listener>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddState("walk", Walk());
        // The run ends past 3 s and not right on it, so the third end event at the loop's edge is
        // surely included.
        host.StepSeconds(3.05f);
        Assert.Equal(3, listener.Calls.Count(c => c == "Step"));
        Assert.Equal(3, listener.Calls.Count(c => c == "end"));
        Assert.Equal(0.2f, o.Transform.LocalPosition.X, 3);   // 0.1 s into the fourth loop, at 2 units a second
    }

    [Fact]
    public void SpeedScalesPlaybackAndEvents()
    {
        using var host = new HeadlessHost(0.05f);
        var o = new SceneObject("Walker");
        var listener = o.AddComponent<Listener>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddState("walk", Walk());
        animator.Speed = 2f;
        host.StepSeconds(1.0f);
        // One second at double speed plays 2 s of the clip, which passes the Step event at 0.5 and
        // at 1.5.
        Assert.Equal(2, listener.Calls.Count(c => c == "Step"));
        animator.Speed = 0f;
        var x = o.Transform.LocalPosition.X;
        host.StepSeconds(1f);
        Assert.Equal(x, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void ParametersDriveTransitionsAndTriggersAreUsedOnce()
    {
        using var host = new HeadlessHost(0.05f);
        var o = new SceneObject("Creature");
        var animator = o.AddComponent<Animator>();
        var hit = new AnimationClip("hit") { Length = 0.2f };
        // The null source lets the hit transition start from whichever state is active, here from
        // run. Both conditions of idle to run must hold together.
        animator.Controller = new AnimatorController()
            .AddState("idle", null).AddState("run", Walk()).AddState("hit", hit)
            .AddParameter("Hit", AnimatorParameterType.Trigger).AddParameter("running", AnimatorParameterType.Bool).AddParameter("speed", AnimatorParameterType.Float)
            .AddTransition(null, "hit", new AnimatorCondition("Hit", AnimatorConditionMode.If))
            .AddTransition("idle", "run", new AnimatorCondition("running", AnimatorConditionMode.If), new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f))
            .AddTransition("run", "idle", new AnimatorCondition("running", AnimatorConditionMode.IfNot));
        // An exit time of 1 means the whole clip, so hit is left after its 0.2 s without any
        // condition.
        animator.Controller.Transitions.Add(new AnimatorTransition { From = "hit", To = "idle", HasExitTime = true, ExitTime = 1f });
        host.Step();
        Assert.Equal("idle", animator.CurrentStateName);
        animator.SetBool("running", true);
        host.Step();
        Assert.Equal("idle", animator.CurrentStateName);   // speed is still 0
        animator.SetFloat("speed", 1f);
        host.Step();
        Assert.Equal("run", animator.CurrentStateName);
        animator.SetTrigger("Hit");
        host.Step();
        Assert.Equal("hit", animator.CurrentStateName);
        // A trigger still set would lead straight back into hit.
        Assert.False(animator.GetTrigger("Hit"));
        // The 0.3 s cover the 0.2 s of hit and leave two frames of 0.05 s for hit to idle and idle
        // to run.
        host.StepSeconds(0.3f);
        Assert.Equal("run", animator.CurrentStateName);   // back through idle, still running
        animator.SetBool("running", false);
        host.Step();
        Assert.Equal("idle", animator.CurrentStateName);
    }

    [Fact]
    public void TheAnimationComponentPlaysItsDefaultClipOnce()
    {
        using var host = new HeadlessHost(0.1f);
        var o = new SceneObject("Prop");
        var listener = o.AddComponent<Listener>();
        var player = o.AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        var clip = Walk();
        clip.Loop = false;
        player.Clip = clip;
        host.StepSeconds(0.5f);
        Assert.Empty(listener.Calls);
        Assert.True(player.Play());
        // Twice the clip's length would show a repeated event or a restart. Instead the calls
        // appear once, in time order, and the object stays at the last value, 2.
        host.StepSeconds(2f);
        Assert.False(player.IsPlaying);
        Assert.Equal(["Step", "end"], listener.Calls);
        Assert.Equal(2f, o.Transform.LocalPosition.X, 3);
    }
}
