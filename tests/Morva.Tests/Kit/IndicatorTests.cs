/*
 * Covers markers placed on a circle around a screen-space indicator, the static registry that
 * nodes use to find an indicator by name, and a sensor for approaching bodies. The indicator tests
 * empty that registry first, because it outlives a host. Nodes need some frames after creation
 * before their marker exists or a failed lookup is logged. The sensor test counts found and lost
 * callbacks as a ball's speed changes.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>Off-screen indicators, their registry, and the danger sensor.</summary>
[Collection("Engine")]
public sealed class IndicatorTests
{
    private static Camera MainCamera()
    {
        var o = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The name is set while the object is inactive, so it is in place by the time activation lets
    /// the indicator register under it.
    /// </summary>
    private static ScreenSpaceIndicator Indicator(string name)
    {
        var o = new SceneObject("indicator " + name);
        o.SetActive(false);
        var i = o.AddComponent<ScreenSpaceIndicator>();
        i.ScreenSpaceIndicatorName = name;
        o.SetActive(true);
        return i;
    }

    /// <summary>
    /// Targets at 5 and at 10 both land 10 from the centre: direction sets the place on the circle
    /// and distance only decides visibility. A target at exactly 10 is still shown, one at 10.05 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("ahead", 0f, 0f, 5f, true, 0f, 10f)]
    [InlineData("behind", 0f, 0f, -5f, true, 0f, -10f)]
    [InlineData("exactly at the distance", 0f, 0f, 10f, true, 0f, 10f)]
    [InlineData("just beyond", 0f, 0f, 10.05f, false, 0f, 0f)]
    public void A_node_sits_on_the_circle_by_where_it_is(string where, float x, float y, float z, bool shown, float px, float py)
    {
        using var host = new HeadlessHost();
        ScreenSpaceIndicator.AllMaps.Clear();
        MainCamera();
        Indicator("Default");
        var marker = new SceneObject("arrow");
        var target = new SceneObject("target " + where);
        target.Transform.Position = new Vector3(x, y, z);
        var node = target.AddComponent<ScreenSpaceIndicatorNode>();
        node.MarkerTemplate = marker;
        host.Step(2);
        var ui = node.ActiveUI!;
        Assert.Equal(shown, ui.ActiveSelf);
        if (!shown) return;
        Assert.Equal(px, ui.Transform.LocalPosition.X, 2);
        Assert.Equal(py, ui.Transform.LocalPosition.Y, 2);
        // the arrow points outward: up for one ahead, down for one behind
        var pointing = Vector3.Transform(Vector3.UnitY, ui.Transform.Rotation);
        Assert.Equal(MathF.Sign(py), MathF.Sign(pointing.Y));
    }

    [Fact]
    public void Destroying_an_indicator_removes_only_its_own_name()
    {
        using var host = new HeadlessHost();
        ScreenSpaceIndicator.AllMaps.Clear();
        var a = Indicator("A");
        var b = Indicator("B");
        var duplicate = Indicator("B");
        Assert.True(host.Log.Contains("Mini map name already exists! Please choose another name"));
        // The first indicator to claim a name keeps it. Destroying the rejected duplicate must not
        // remove that entry.
        Assert.Same(b, ScreenSpaceIndicator.AllMaps["B"]);
        Morva.Engine.Scenes.EngineObject.Destroy(duplicate.SceneObject);
        Morva.Engine.Scenes.EngineObject.Destroy(a.SceneObject);
        host.Step();
        Assert.Equal(["B"], ScreenSpaceIndicator.AllMaps.Keys);
        var lost = new SceneObject("lost").AddComponent<ScreenSpaceIndicatorNode>();
        lost.IndicatorToAttachToName = "nowhere";
        host.Step();
        Assert.True(host.Log.Contains("Map node cant connect to map, doesnt exist!"));
    }

    /// <summary>
    /// The two speeds lie on either side of a limit near 3. At 3.1 the ball covers about 0.6 in 0.2
    /// s, so it is still some 2.3 from the reference when checked.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0)]
    [InlineData(3.1f, 1)]
    public void Danger_is_a_body_faster_than_the_limit_heading_at_the_reference(float speed, int founds)
    {
        using var host = new HeadlessHost();
        var reference = new SceneObject("viewer");
        var sensor = reference.AddComponent<DangerIndicator>();
        sensor.DangerPositionalReference = reference;
        int found = 0, lost = 0;
        sensor.DangerFoundCallback.AddListener(() => found++);
        sensor.DangerLostCallback.AddListener(() => lost++);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 0, 2.9f);
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        host.Step();
        body.Velocity = new Vector3(0, 0, -speed);
        host.StepSeconds(0.2f);
        Assert.Equal((founds, 0), (found, lost));
        body.Velocity = Vector3.Zero;
        host.StepSeconds(0.1f);
        // Stopping the ball reports a loss only if it had been found: 1 and 1 for the fast ball, 0
        // and 0 for the slow one.
        Assert.Equal((founds, founds), (found, lost));
    }
}
