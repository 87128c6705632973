/*
 * Exercises the firecracker component with chains assembled in code, so that spacing, timing and
 * sounds are known exactly. Element and FuseTemplate make the templates, and Chain configures a
 * component with them and builds it at once. Tests then step a 100 fps headless host and read the
 * outcome from the elements' joints, bodies and timing particles. Blasted and BlastTime turn the
 * end of a timing particle into a measured time, on which the schedule checks rest. The last tests
 * cover the count, spawn and quit buttons.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The firecracker chain: its build, its blast schedule with real physics, manual detonation and the demo buttons.</summary>
[Collection("Engine")]
public sealed class FirecrackerTests
{
    /// <summary>
    /// Time tolerances below are written as multiples of this step, since an event can be seen only
    /// at a frame boundary.
    /// </summary>
    private const float Frame = 1f / 100f;

    /// <summary>
    /// The timing system emits exactly one particle at its start and does not loop, so the death of
    /// that particle marks the blast. It must stay the first child, because Blasted finds it by
    /// index.
    /// </summary>
    private static SceneObject Element(string name)
    {
        using var _ = TemplateScope.Begin();
        var o = new SceneObject(name);
        o.AddComponent<Rigidbody>();
        o.AddComponent<HingeJoint>();
        o.AddComponent<SphereCollider>().Radius = 0.04f;
        var timing = new SceneObject("timing", o.Transform).AddComponent<ParticleSystem>();
        timing.Main.Loop = false;
        timing.Main.Duration = 0.05f;
        timing.Emission.RateOverTime = 0f;
        timing.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 1 });
        return o;
    }

    /// <summary>
    /// The inactive "waiting" object sits as first child of the first child, the place where the
    /// manual test looks to see that the chain has switched it on.
    /// </summary>
    private static SceneObject FuseTemplate()
    {
        using var _ = TemplateScope.Begin();
        var o = new SceneObject("fuse");
        var burn = new SceneObject("burn", o.Transform);
        burn.AddComponent<ParticleSystem>();
        var waiting = new SceneObject("waiting", burn.Transform);
        waiting.SetActive(false);
        new SceneObject("sparks", o.Transform).AddComponent<ParticleSystem>();
        return o;
    }

    /// <summary>
    /// The object is inactive while it is being configured, so the component becomes active with
    /// its settings complete. BuildChain is then called directly, which lets a test read Elements
    /// before any frame has run.
    /// </summary>
    private static firecracker Chain(bool topper = true, bool manual = false, int segments = 20, Vector3 at = default)
    {
        var o = new SceneObject("firecracker");
        o.Transform.Position = at;
        o.SetActive(false);
        var f = o.AddComponent<firecracker>();
        f.segmentObject = Element("segment");
        f.topperObject = topper ? Element("topper") : null;
        f.fuseObject = FuseTemplate();
        f.numberOfSegments = segments;
        f.manualDetonation = manual;
        f.fuseCrackerSfx = AudioClip.Create("fuse", 4800, 1, 48000);
        f.segmentCrackerSfx = AudioClip.Create("crackle", 4800, 1, 48000);
        f.topperCrackerSfx = AudioClip.Create("bang", 48000, 1, 48000);
        o.AddComponent<AudioSource>();
        o.SetActive(true);
        f.BuildChain();
        return f;
    }

    /// <summary>
    /// A destroyed element counts as blasted. So does one whose timing particle has not been
    /// emitted yet, so the answer means something only after the first updates.
    /// </summary>
    private static bool Blasted(SceneObject element) =>
        !element.IsAlive() || element.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!.ParticleCount == 0;

    /// <summary>Steps until the element's timing particle ends; returns the seconds since <paramref name="from"/>.</summary>
    private static float BlastTime(HeadlessHost host, SceneObject element, float from, float limit = 12f)
    {
        while (!Blasted(element) && Time.TimeSinceStart - from < limit) host.Step();
        // When the limit runs out, the value returned is at least the limit, so a chain that never
        // blasts fails the caller's range check instead of hanging the run.
        return Time.TimeSinceStart - from;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Elements_hang_below_the_top_with_the_fuse_at_the_bottom(bool topper)
    {
        using var host = new HeadlessHost(Frame);
        var at = new Vector3(1, 3, 2);
        var f = Chain(topper, at: at);
        var e = f.Elements;
        Assert.Equal(20, e.Count);
        Assert.Equal(at, e[0].Transform.Position);
        // The chain's own object is parented under its top element, not the other way round, so it
        // goes when that element is destroyed.
        Assert.Same(e[0].Transform, f.Transform.Parent);
        // The topper adds 0.4 m above the first segment and each element 0.1 m. With a topper,
        // e[1] is 0.5 m below the top, e[19] 0.4 + 19 × 0.1 = 2.3 m and the fuse 2.4 m.
        float gap = topper ? 0.4f : 0f;
        Assert.Equal(gap + 0.1f, at.Y - e[1].Transform.Position.Y, 3);
        Assert.Equal(gap + 1.9f, at.Y - e[19].Transform.Position.Y, 3);
        Assert.Equal(gap + 2.0f, at.Y - f.Fuse!.Transform.Position.Y, 3);
        Assert.Same(e[18].Transform, e[19].Transform.Parent);
        // Each link is jointed to the body above it, while the top one is anchored to a fixed
        // point in the world.
        Assert.Same(e[18].GetComponent<Rigidbody>(), e[19].GetComponent<HingeJoint>()!.ConnectedBody);
        Assert.Equal(at, e[0].GetComponent<HingeJoint>()!.ConnectedAnchor);
        Assert.Equal(topper ? "topper" : "segment", e[0].Name.Replace("(Clone)", "").Trim());
    }

    [Fact]
    public void The_chain_blasts_bottom_up_swings_bangs_and_goes()
    {
        using var host = new HeadlessHost(Frame);
        var f = Chain();
        // A separate array keeps the elements at hand for the checks made after the chain has
        // gone.
        var e = f.Elements.ToArray();
        var source = f.GetComponent<AudioSource>()!;
        Assert.Equal("fuse", source.Clip!.Name);
        host.Step(2); // the timing particles come with the first update
        Assert.False(Blasted(e[19]));
        float lowest = BlastTime(host, e[19], 0f);
        // The upper bound is 1.12 s with the two spare frames. The top is due 1.425 s after the
        // lowest, which over 19 steps comes to 0.075 s per element.
        Assert.InRange(lowest, 1.0f, 1.1f + 2 * Frame);
        Assert.Equal("crackle", source.Clip!.Name);
        Assert.True(source.Loop);
        // the top still hangs while the lower ones blast
        Assert.False(Blasted(e[0]));
        // Joint and body outlive the blast for a while; they must be gone 0.51 s after it.
        host.StepSeconds(0.51f);
        Assert.Null(e[19].GetComponent<HingeJoint>());
        Assert.Null(e[19].GetComponent<Rigidbody>());
        Assert.NotNull(e[0].GetComponent<HingeJoint>());
        float top = BlastTime(host, e[0], 0f);
        Assert.InRange(top, 2.425f, 2.525f + 2 * Frame);
        Assert.Equal("bang", source.Clip!.Name);
        Assert.False(source.Loop);
        host.StepSeconds(0.6f);
        Assert.All(e, x => Assert.Null(x.GetComponent<HingeJoint>()));
        Assert.All(e, x => Assert.Null(x.GetComponent<Rigidbody>()));
        while (e[0].IsAlive() && Time.TimeSinceStart < 8f) host.Step();
        // The top element goes between 6.6 s and 6.63 s, and the chain's object with it.
        Assert.InRange(Time.TimeSinceStart, 6.6f, 6.6f + 3 * Frame);
        Assert.False(f.IsAlive());
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void A_manual_chain_waits_and_then_times_from_the_detonation(string how)
    {
        using var host = new HeadlessHost(Frame);
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0.5f, -2f);
        var cam = camera.AddComponent<Camera>();
        var f = Chain(manual: true, at: new Vector3(0, 1.5f, 0));
        var e = f.Elements.ToArray();
        host.StepSeconds(3f);
        Assert.All(e, x => Assert.False(Blasted(x)));
        Assert.True(f.Fuse!.Transform.GetChild(0).GetChild(0).SceneObject.ActiveSelf);
        // holding the first segment still in the camera's view
        foreach (var x in e) x.GetComponent<Rigidbody>()!.IsKinematic = true;
        if (how == "key") host.Input.PressKey(Key.Z);
        else
        {
            // With the topper gap, e[5] starts at 1.5 - 0.4 - 0.5 = 0.6 m, close to the camera's
            // height of 0.5 m and so well inside its view. Its current position is projected,
            // since the chain has swung for 3 s.
            var p = cam.WorldToScreenPoint(e[5].Transform.Position);
            host.Input.SetMousePosition(new Vector2(p.X, p.Y));
            host.Input.PressMouseButton(0);
        }
        host.Step();
        Assert.True(f.Detonated);
        float from = Time.TimeSinceStart;
        // Both are released whichever was pressed. The key must be up for the later press to
        // register as a new one.
        host.Input.ReleaseKey(Key.Z);
        host.Input.ReleaseMouseButton(0);
        // counted from the frame of the click or key, give or take the frames between input, ageing and measuring
        Assert.InRange(BlastTime(host, e[19], from), 1.0f - 2 * Frame, 1.1f + 2 * Frame);
        if (how == "click") Assert.All(e, x => Assert.Null(x.GetComponent<SphereCollider>()));
        // If this second press restarted the schedule, the top would blast too late for the range
        // below, which is counted from the first detonation.
        host.Input.PressKey(Key.Z); // a chain goes off once
        host.Step();
        float top = BlastTime(host, e[0], from);
        Assert.InRange(top, 2.425f - 2 * Frame, 2.525f + 2 * Frame);
        while (e[0].IsAlive() && Time.TimeSinceStart - from < 9f) host.Step();
        Assert.InRange(Time.TimeSinceStart - from, 6.6f - 5 * Frame, 6.6f + 5 * Frame);
    }

    /// <summary>
    /// Zero is raised to one segment and 500 is cut to the maximum; both cases must also log the
    /// message.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(500, firecracker.MaxSegments)]
    public void Segment_counts_are_kept_in_range(int asked, int built)
    {
        using var host = new HeadlessHost(Frame);
        var f = Chain(segments: asked);
        Assert.Equal(built, f.Elements.Count);
        Assert.True(host.Log.Contains("segments is out of range"));
    }

    [Fact]
    public void The_hanging_chain_holds_together_while_it_swings()
    {
        using var host = new HeadlessHost(Frame);
        var f = Chain(at: new Vector3(0, 3f, 0));
        var e = f.Elements.ToArray();
        for (float t = 0f; t < 1.6f; t += Frame)
        {
            host.Step();
            // the elements not yet blasted keep their spacing: 0.4 + 0.1 from the topper, 0.1 between segments
            for (int k = 1; k < e.Length; k++)
            {
                // An element without a joint no longer hangs from its neighbour, so the spacing
                // rule does not apply to it.
                if (e[k].GetComponent<HingeJoint>() is null) continue;
                float expected = k == 1 ? 0.5f : 0.1f;
                // For the topper gap this allows 0.25 to 0.8 m, for neighbouring segments 0.05 to
                // 0.16 m: loose enough for swinging, tight enough to catch joints that come apart.
                Assert.InRange(Vector3.Distance(e[k].Transform.Position, e[k - 1].Transform.Position), expected * 0.5f, expected * 1.6f);
            }
            Assert.True(Vector3.Distance(e[0].Transform.Position, new Vector3(0, 3f, 0)) < 0.1f, $"top at {e[0].Transform.Position}");
        }
        Assert.Null(e[19].GetComponent<HingeJoint>());
        Assert.NotNull(e[2].GetComponent<HingeJoint>());
    }

    [Fact]
    public void A_chain_without_a_segment_template_builds_nothing()
    {
        // A missing segment template must be logged once frames run, and must leave the object
        // itself in place.
        using var host = new HeadlessHost(Frame);
        var o = new SceneObject("firecracker");
        var f = o.AddComponent<firecracker>();
        host.Step(3);
        Assert.Empty(f.Elements);
        Assert.True(host.Log.Contains("has no segment template"));
        Assert.True(o.IsAlive());
    }

    [Fact]
    public void A_chain_on_a_content_object_leaves_that_object_behind_when_it_goes()
    {
        using var host = new HeadlessHost(Frame);
        var o = new SceneObject("content");
        o.SetActive(false);
        // This component is what sets the object apart from the one Chain makes: it is detached
        // from the top element and deactivated when the chain goes, where a plain object is
        // destroyed.
        o.AddComponent<Morva.Ar.TextARComponent>();
        var f = o.AddComponent<firecracker>();
        f.segmentObject = Element("segment");
        f.numberOfSegments = 5;
        f.playSfx = false;
        o.SetActive(true);
        f.BuildChain();
        var top = f.Elements[0];
        host.StepSeconds(6f);
        Assert.False(top.IsAlive());
        Assert.True(o.IsAlive());
        Assert.False(o.ActiveSelf);
        Assert.Null(o.Transform.Parent);
    }

    /// <summary>
    /// The count moves by one per press and stops at 5 and 20: 12 becomes 11 or 13, while 5 and 20
    /// stay as they are at their own ends.
    /// </summary>
    [Theory]
    [InlineData("minus", 5, 5)]
    [InlineData("plus", 20, 20)]
    [InlineData("minus", 12, 11)]
    [InlineData("plus", 12, 13)]
    public void The_count_buttons_stay_within_their_bounds(string which, int start, int after)
    {
        using var host = new HeadlessHost(Frame);
        var f = Chain(segments: 7);
        var buttons = new SceneObject("buttons");
        buttons.SetActive(false);
        var b = buttons.AddComponent<buttonFirecrackers>();
        b.initiator = f.SceneObject;
        b.newSegment = start;
        buttons.SetActive(true);
        if (which == "minus") b.buttonMinus(); else b.buttonPlus();
        Assert.Equal((after, after), (b.newSegment, f.numberOfSegments));
        buttons.SetActive(false);
        // Deactivating the buttons gives the initiator back the count of 7 it had before they were
        // switched on.
        Assert.Equal(7, f.numberOfSegments);
    }

    [Fact]
    public void Spawning_from_a_gone_initiator_and_quitting_do_nothing()
    {
        using var host = new HeadlessHost(Frame);
        // No initiator is assigned, so the spawn button must log that and return without throwing.
        var b = new SceneObject("buttons").AddComponent<buttonFirecrackers>();
        b.button();
        Assert.True(host.Log.Contains("has no live initiator"));
        new SceneObject("quit").AddComponent<quitButton>().quit();
        host.Step();
        Assert.False(host.HasQuit);
    }
}
