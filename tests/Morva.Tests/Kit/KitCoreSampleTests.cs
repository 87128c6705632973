/*
 * Loads the "kit_core" bundle and plays its objects in the headless AR room, checking the outcome
 * of taps, looks and physics. The tests other than the loading one start from Placed, which builds
 * the stage, steps until the floor is found and only then places the content. From there they
 * steer the stage through simulated mouse input, a direct touch call or the device's view
 * direction, step the host, and read the components of the placed objects.
 */
using System.Numerics;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The sample bundle "kit_core": every template builds, and its objects, placed in the AR room, behave as they should.</summary>
[Collection("Engine")]
public sealed class KitCoreSampleTests
{
    [Fact]
    public void Every_asset_of_the_sample_loads()
    {
        using var host = new HeadlessHost();
        var bundle = KitCoreStage.LoadBundle();
        foreach (var name in new[] { "target", "burst", "crate", "points_ball", "lamp", "pad" })
            Assert.True(bundle.LoadAsset(name, typeof(SceneObject)) is SceneObject, name + ":\n" + string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        Assert.True(bundle.LoadAsset("pop", typeof(AudioClip)) is AudioClip { Length: > 0.4f and < 0.5f });
        Assert.True(bundle.LoadAsset("target_icon", typeof(Sprite)) is Sprite { Texture.Width: 64 });
        var target = (SceneObject)bundle.LoadAsset("target", typeof(SceneObject))!;
        // Compared by identity: the reference inside the template must lead to the same loaded
        // object that the bundle hands out by name, not to a second copy.
        Assert.Same(bundle.LoadAsset("target_icon", typeof(Sprite)), target.GetComponent<Classification>()!.ClassificationImage);
        Assert.Same(bundle.LoadAsset("burst", typeof(SceneObject)), target.GetComponent<SpawnObjectGoalCompleteEffect>()!.EffectObject);
    }

    /// <summary>The stage with its content placed once the floor is detected.</summary>
    internal static KitCoreStage Placed(HeadlessHost host)
    {
        var stage = KitCoreStage.Build();
        // Content is placed relative to the detected floor, so this must come first. The limit of
        // 300 turns a missing floor into a failure instead of an endless wait.
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        return stage;
    }

    [Fact]
    public void The_tapped_target_bursts_and_pushes_the_crates_away()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        // Gives the crates time to come to rest, so the positions taken next do not include their
        // settling.
        host.StepSeconds(0.5f);
        var before = stage.Crates.Select(c => c.Transform.Position).ToArray();
        host.Input.SetMousePosition(stage.ScreenPoint(stage.TargetAt));
        host.Input.PressMouseButton();
        // The press gets a frame of its own before the release, so that the input is seen as down
        // and then up.
        host.Step();
        host.Input.ReleaseMouseButton();
        host.StepSeconds(0.4f);

        Assert.False(stage.Target.ActiveSelf);
        var burst = Assert.Single(host.Scene.Roots, r => r.Name.StartsWith("burst", StringComparison.Ordinal));
        Assert.True(burst.GetComponent<ParticleSystem>()!.ParticleCount > 50);
        Assert.True(burst.GetComponent<AudioSource>()!.IsPlaying);
        for (int i = 0; i < before.Length; i++)
        {
            var moved = stage.Crates[i].Transform.Position - before[i];
            // The direction from target to crate is flattened to the floor plane, so a crate that
            // only hops or drops does not count; it must travel more than 0.1 away from the
            // target.
            var outwards = Vector3.Normalize(new Vector3(before[i].X - stage.TargetAt.X, 0, before[i].Z - stage.TargetAt.Z));
            Assert.True(Vector3.Dot(moved, outwards) > 0.1f, "crate " + i + " moved " + moved);
        }
        // The burst was still playing after 0.4 s and must have switched itself off about 2.5 s
        // later.
        host.StepSeconds(2.5f);
        Assert.False(burst.ActiveSelf); // gone after its time
    }

    [Fact]
    public void The_points_ball_grows_by_itself_and_shrinks_when_tapped()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        host.Step();
        var points = stage.Ball.GetComponent<ScalePointContainer>()!;
        float start = stage.Ball.Transform.LocalScale.X;
        host.StepSeconds(2f);
        Assert.True(points.Points > 30, "regenerated to " + points.Points);
        Assert.True(stage.Ball.Transform.LocalScale.X > start);
        int beforeTap = points.Points;
        Assert.True(InteractiveElementRule.Touch(stage.Camera, stage.ScreenPoint(stage.Ball.Transform.Position)));
        // A tap takes 50 points but stops at zero, so a ball with 32 points ends at 0, not -18.
        Assert.Equal(Math.Max(0, beforeTap - 50), points.Points);
    }

    [Fact]
    public void The_lamp_lights_while_looked_at()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        host.Step(2);
        var glow = stage.Lamp.Transform.Find("glow")!.SceneObject;
        // The renderer is checked dark first, so that the later check proves the look switched it
        // on.
        Assert.False(glow.GetComponent<MeshRenderer>()!.Enabled);

        stage.LookAt(stage.RoomPointOf(stage.Lamp.Transform.Find("bulb")!));
        host.StepSeconds(0.5f);
        Assert.True(glow.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(glow.GetComponent<Light>()!.Enabled);
        Assert.Equal("on", stage.Lamp.GetComponent<Animator>()!.CurrentStateName);

        // Looking at a crate takes the lamp out of view, which must undo the glow and return the
        // animator to "off".
        stage.LookAt(stage.RoomPointOf(stage.Crates[2].Transform));
        host.StepSeconds(0.2f);
        Assert.False(glow.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal("off", stage.Lamp.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void The_pad_lights_when_its_ball_rolls_onto_it()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        host.Step();
        var glow = stage.Pad.Transform.Find("glow")!.SceneObject;
        Assert.False(glow.GetComponent<MeshRenderer>()!.Enabled);
        // Nothing is pushed here: the pad's own ball needs these seconds to roll onto it by
        // physics alone.
        host.StepSeconds(3f);
        var ball = stage.Pad.Transform.Find("ball")!;
        Assert.True(glow.GetComponent<MeshRenderer>()!.Enabled, "ball at " + ball.Position);
    }
}
