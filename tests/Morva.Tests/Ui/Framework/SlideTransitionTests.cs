/*
 * Drives TransitionSubject panels through slides made by rig.Transit and checks where they are as
 * frames pass. A panel starts out shown, so a test of sliding in first calls
 * HideWithoutTransition. Show takes a slide from Transit.From and Hide one from Transit.To, each
 * with an optional callback. Slides advance as the host is stepped, and SlideFrames is the number
 * of steps a whole slide takes. A second transition on a panel replaces the running one, whose
 * callback is then dropped.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

[Collection("Engine")]
public class SlideTransitionTests
{
    // a 1080 x 1920 canvas with a panel filling it, as a page sits on its canvas
    private static TransitionSubject Panel(ScreenRig rig, string name = "panel")
    {
        var canvas = new SceneObject("canvas_" + name);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject(name, canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        var subject = panel.AddComponent<TransitionSubject>();
        rig.Host.Step();
        return subject;
    }

    /// <summary>
    /// Relative to the canvas, so zero means the panel fills it and an x of -1080 means it is one
    /// canvas width to the left.
    /// </summary>
    private static Vector2 At(TransitionSubject s) => new(s.Transform.LocalPosition.X, s.Transform.LocalPosition.Y);

    [Theory]
    [InlineData(ScreenPos.Left, -1080f, 0f)]
    [InlineData(ScreenPos.Right, 1080f, 0f)]
    [InlineData(ScreenPos.Up, 0f, 1920f)]
    [InlineData(ScreenPos.Down, 0f, -1920f)]
    public void A_panel_slides_in_from_an_edge_and_out_to_it_in_the_slide_time(ScreenPos edge, float x, float y)
    {
        using var rig = new ScreenRig();
        var panel = Panel(rig);
        panel.HideWithoutTransition();
        bool shown = false, hidden = false;
        panel.Show(rig.Transit.From(edge), () => shown = true);
        // Show puts the panel at its edge in the call itself, before any frame, and it counts as
        // shown from then on.
        Assert.Equal(new Vector2(x, y), At(panel));
        Assert.True(panel.IsShown);
        rig.Host.Step(rig.SlideFrames - 1);
        Assert.False(shown);
        rig.Host.Step();
        Assert.True(shown);
        Assert.Equal(Vector2.Zero, At(panel));

        panel.Hide(rig.Transit.To(edge), () => hidden = true);
        rig.Host.Step(rig.SlideFrames - 1);
        Assert.True(panel.SceneObject.ActiveSelf); // inactive only once the slide has ended
        Assert.True(panel.IsShown);
        rig.Host.Step();
        Assert.True(hidden);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(panel.IsShown);
        Assert.Equal(new Vector2(x, y), At(panel));
        Assert.Equal(0, rig.Transit.ActiveTransitionCount);
    }

    [Fact]
    public void One_slide_moves_two_panels_together_with_one_sound_and_completes_each_once_in_order()
    {
        using var rig = new ScreenRig();
        rig.Transit.ToSounds.Add(AudioClip.Create("whoosh", 8000, 1, 8000));
        var a = Panel(rig, "a");
        var b = Panel(rig, "b");
        var order = new List<string>();
        // Both panels get the same slide object; that is how they move in step and share one
        // sound.
        var slide = rig.Transit.To(ScreenPos.Left);
        a.Hide(slide, () => order.Add("a"));
        b.Hide(slide, () => order.Add("b"));
        Assert.Equal(1, rig.PlayingSounds());
        rig.Host.Step(5);
        Assert.Equal(At(a), At(b));
        Assert.True(At(a).X < 0);
        // With the 5 frames already run this goes past the end, so a second call of either
        // callback would show up in the list.
        rig.Host.Step(rig.SlideFrames);
        Assert.Equal(["a", "b"], order);
        Assert.Equal(new Vector2(-1080, 0), At(b));
    }

    [Fact]
    public void A_slide_without_sounds_to_choose_from_is_silent()
    {
        using var rig = new ScreenRig();
        var panel = Panel(rig);
        panel.HideWithoutTransition();
        Assert.Empty(rig.Transit.FromSounds);
        panel.Show(rig.Transit.From(ScreenPos.Down), null);
        rig.Host.Step(rig.SlideFrames);
        Assert.Equal(0, rig.PlayingSounds());
        Assert.Equal(Vector2.Zero, At(panel));
    }

    [Fact]
    public void A_hide_during_a_slide_in_stops_it_where_it_is_and_its_completion_never_runs()
    {
        using var rig = new ScreenRig();
        var panel = Panel(rig);
        panel.HideWithoutTransition();
        bool inDone = false, outDone = false;
        panel.Show(rig.Transit.From(ScreenPos.Right), () => inDone = true);
        rig.Host.Step(6);
        var midway = At(panel);
        // Strictly between the start at 1080 and the rest at 0, so the slide is interrupted while
        // it is really under way.
        Assert.InRange(midway.X, 1f, 1079f);
        panel.Hide(rig.Transit.To(ScreenPos.Down), () => outDone = true);
        Assert.Equal(midway, At(panel)); // it leaves from where it stopped
        rig.Host.Step(rig.SlideFrames + 2);
        Assert.False(inDone);
        Assert.True(outDone);
        // The target is the lower edge itself, so the x left over from the first slide is gone by
        // the end.
        Assert.Equal(new Vector2(0, -1920), At(panel));
    }

    [Fact]
    public void A_show_during_a_slide_out_cancels_the_hide_and_the_panel_ends_up_shown()
    {
        using var rig = new ScreenRig();
        var panel = Panel(rig);
        bool outDone = false, inDone = false;
        panel.Hide(rig.Transit.To(ScreenPos.Left), () => outDone = true);
        rig.Host.Step(6);
        Assert.True(panel.IsHiding);
        panel.Show(rig.Transit.From(ScreenPos.Current), () => inDone = true);
        rig.Host.Step(rig.SlideFrames + 2);
        Assert.False(outDone);
        Assert.True(inDone);
        Assert.True(panel.IsShown);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, At(panel));

        // and at once: the object simply stays on screen
        panel.Hide(rig.Transit.To(ScreenPos.Left), () => outDone = true);
        rig.Host.Step(3);
        // Left alone, the running hide would switch the object off at its end; the steps that
        // follow go past that moment.
        panel.ShowWithoutTransition();
        rig.Host.Step(rig.SlideFrames + 2);
        Assert.False(outDone);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Showing_a_shown_panel_or_hiding_a_hidden_one_never_calls_back()
    {
        using var rig = new ScreenRig();
        var panel = Panel(rig);
        // The panel starts out shown and is hidden halfway through, so none of the four calls
        // changes its state, be it with a slide or with null. Code that goes on from the callback
        // must not count on it when the state is already reached.
        int calls = 0;
        panel.Show(rig.Transit.From(ScreenPos.Left), () => calls++);
        panel.Show(null, () => calls++);
        panel.HideWithoutTransition();
        panel.Hide(rig.Transit.To(ScreenPos.Left), () => calls++);
        panel.Hide(null, () => calls++);
        rig.Host.Step(rig.SlideFrames + 1);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void Counting_in_frames_completes_a_default_slide_on_the_17th_frame_whatever_the_frame_rate(float frameTime)
    {
        using var rig = new ScreenRig(frameTime);
        // Progress now counts steps instead of elapsed time, so a frame of 1/30 s and one of 1/120
        // s carry the slide equally far.
        rig.Transit.IncrementTimeInFrames = true;
        var panel = Panel(rig);
        panel.HideWithoutTransition();
        bool done = false;
        panel.Show(rig.Transit.From(ScreenPos.Up), () => done = true);
        rig.Host.Step(16);
        Assert.False(done);
        rig.Host.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_curve_beyond_its_end_points_overshoots_on_the_way_and_lands_on_its_final_value()
    {
        using var rig = new ScreenRig();
        // The curve value scales the way from -1080 to 0: 1.25 gives -1080 + 1350 = 270, and the
        // final 1.1 gives 108. The end is not pulled back to 0.
        rig.Transit.Curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.25f), new Keyframe(1, 1.1f));
        var panel = Panel(rig);
        panel.HideWithoutTransition();
        panel.Show(rig.Transit.From(ScreenPos.Left), null);
        float maxX = float.MinValue;
        for (int i = 0; i < rig.SlideFrames; i++)
        {
            rig.Host.Step();
            maxX = MathF.Max(maxX, At(panel).X);
        }
        // Compared with 200 and not 270, as no frame need fall exactly on the peak.
        Assert.True(maxX > 200f, $"overshoot {maxX}");
        Assert.Equal(-1080f + 1080f * 1.1f, At(panel).X, 2);
    }
}
