using System.Numerics;
using Morva.Ar;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The sample bundle "kit_props" with the firecracker chains in the AR room, headless.</summary>
[Collection("Engine")]
public sealed class KitPropsSampleTests
{
    internal static KitPropsStage Placed(HeadlessHost host)
    {
        var stage = KitPropsStage.Build();
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        return stage;
    }

    [Fact]
    public void Every_template_of_the_sample_builds_with_its_references()
    {
        using var host = new HeadlessHost();
        var bundle = KitPropsStage.LoadBundle("kit_props");
        foreach (var name in new[] { "kit_sign", "kit_marquee", "kit_context_label", "kit_indicator", "kit_beacon", "kit_ramp", "kit_radar", "kit_sound_zone", "kit_column" })
            Assert.True(bundle.LoadAsset(name, typeof(SceneObject)) is SceneObject, name + ":\n" + string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        var sign = (SceneObject)bundle.LoadAsset("kit_sign", typeof(SceneObject))!;
        var speech = sign.GetComponent<SpeechBubble>()!;
        Assert.Same(sign.GetComponent<TextARComponent>(), speech.TextComponent);
        Assert.Equal("mouth", speech.Mouth!.Name);
        Assert.True(bundle.LoadAsset("hum", typeof(AudioClip)) is AudioClip { Length: > 1f });
    }

    [Fact]
    public void At_the_start_the_chain_blasts_from_below_the_sign_types_and_the_beacon_behind_points_down()
    {
        using var host = new HeadlessHost(1f / 60f);
        var stage = Placed(host);
        host.StepSeconds(1.6f);
        var chain = stage.Chain.Elements;
        Assert.Equal(20, chain.Count);
        Assert.Null(chain[19].GetComponent<HingeJoint>());
        Assert.NotNull(chain[0].GetComponent<HingeJoint>());
        // the chain still hangs from its hook, not flown apart
        Assert.True(Vector3.Distance(chain[0].Transform.Position, stage.World(KitPropsStage.ChainHook)) < 0.05f);
        Assert.True(chain.Skip(1).All(e => Vector3.Distance(e.Transform.Position, chain[0].Transform.Position) < 1.5f));
        Assert.All(stage.ManualChain.Elements, e => Assert.NotNull(e.GetComponent<HingeJoint>()));
        Assert.False(stage.ManualChain.Detonated);

        var label = stage.Sign.Transform.Find("bubble/label")!.SceneObject.GetComponent<Text>()!.Content;
        Assert.True(label.Length > 3 && label.Length < KitPropsStage.SignText.Length, "bubble shows '" + label + "'");
        Assert.StartsWith(label, KitPropsStage.SignText);

        var arrow = stage.Beacon.GetComponent<ScreenSpaceIndicatorNode>()!.ActiveUI!;
        Assert.True(arrow.ActiveSelf);
        Assert.True(arrow.Transform.LocalPosition.Y < -350f, "arrow at " + arrow.Transform.LocalPosition);

        var dish = stage.Radar.Transform.Find("dish")!;
        Assert.Equal(Morva.Engine.EngineMath.Wrap360(-stage.Camera.Transform.EulerAngles.Y), Morva.Engine.EngineMath.Wrap360(dish.LocalEulerAngles.Z), 1);
        Assert.NotNull(stage.Column.Transform.Find("Shaft/Master/Bottom/Base"));
    }

    [Fact]
    public void The_manual_chain_goes_off_on_Z_and_the_balls_set_the_sensor_off()
    {
        using var host = new HeadlessHost(1f / 60f);
        var stage = Placed(host);
        host.StepSeconds(0.5f);
        host.Input.PressKey(Morva.Engine.Input.Key.Z);
        host.Step();
        host.Input.ReleaseKey(Morva.Engine.Input.Key.Z);
        Assert.True(stage.ManualChain.Detonated);
        float from = Time.TimeSinceStart;
        var alarm = stage.Ramp.Transform.Find("sensor/alarm")!.SceneObject.GetComponent<ParticleSystem>()!;
        bool rang = false;
        for (int i = 0; i < 240 && !rang; i++)
        {
            host.Step();
            rang = alarm.IsEmitting;
        }
        Assert.True(rang, "the danger sensor did not go off");
        while (Time.TimeSinceStart - from < 1.7f) host.Step();
        Assert.Null(stage.ManualChain.Elements[19].GetComponent<HingeJoint>());
    }
}
