/*
 * Runs the props sample headless and checks its templates, its opening seconds, the key-triggered
 * chain and the sign's layout on screen. Apart from the template test, they go through Placed,
 * which builds the stage, waits for the floor and places the content, then step the host to the
 * moment they examine. Timings are given in simulated seconds at 60 steps a second, so the outcome
 * does not depend on the speed of the machine.
 */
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
    /// <summary>
    /// The host must exist before this is called, because the stage is built inside it. It allows
    /// 300 steps for the floor to be detected and fails with its own message if that runs out.
    /// </summary>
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
        // The pattern also fails on null, so a missing clip and one of a second or less are both
        // caught.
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
        // Link 19 is the bottom one and has lost its joint by now, while link 0 at the hook keeps
        // its own: the blast travels upwards and has not reached the top after 1.6 s.
        Assert.Null(chain[19].GetComponent<HingeJoint>());
        Assert.NotNull(chain[0].GetComponent<HingeJoint>());
        // the chain still hangs from its hook, not flown apart
        Assert.True(Vector3.Distance(chain[0].Transform.Position, stage.World(KitPropsStage.ChainHook)) < 0.05f);
        Assert.True(chain.Skip(1).All(e => Vector3.Distance(e.Transform.Position, chain[0].Transform.Position) < 1.5f));
        // The second chain waits for its key, so the first one going off must leave its joints
        // whole.
        Assert.All(stage.ManualChain.Elements, e => Assert.NotNull(e.GetComponent<HingeJoint>()));
        Assert.False(stage.ManualChain.Detonated);

        var label = stage.Sign.Transform.Find("bubble/label")!.SceneObject.GetComponent<Text>()!.Content;
        // The text is caught while still being typed: more than three characters, but not yet all
        // of them, and StartsWith then checks that they are the beginning of the full text.
        Assert.True(label.Length > 3 && label.Length < KitPropsStage.SignText.Length, "bubble shows '" + label + "'");
        Assert.StartsWith(label, KitPropsStage.SignText);

        var arrow = stage.Beacon.GetComponent<ScreenSpaceIndicatorNode>()!.ActiveUI!;
        Assert.True(arrow.ActiveSelf);
        Assert.True(arrow.Transform.LocalPosition.Y < -350f, "arrow at " + arrow.Transform.LocalPosition);

        var dish = stage.Radar.Transform.Find("dish")!;
        // The dish turns about z against the camera's yaw. Both sides are wrapped to one turn, so
        // that -30 and 330 degrees count as equal.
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
        // The step between press and release gives the chain a frame in which it can see the key.
        host.Step();
        host.Input.ReleaseKey(Morva.Engine.Input.Key.Z);
        Assert.True(stage.ManualChain.Detonated);
        // Taken right after the chain is set off, so the 1.7 s wait further down counts from the
        // detonation and includes the time spent waiting for the alarm.
        float from = Time.TimeSinceStart;
        var alarm = stage.Ramp.Transform.Find("sensor/alarm")!.SceneObject.GetComponent<ParticleSystem>()!;
        bool rang = false;
        // Allows up to 240 steps, which is 4 s, and stops at the first one in which the alarm
        // emits.
        for (int i = 0; i < 240 && !rang; i++)
        {
            host.Step();
            rang = alarm.IsEmitting;
        }
        Assert.True(rang, "the danger sensor did not go off");
        while (Time.TimeSinceStart - from < 1.7f) host.Step();
        Assert.Null(stage.ManualChain.Elements[19].GetComponent<HingeJoint>());
    }

    [Fact]
    public void The_signs_text_fits_its_board_and_bubble_and_the_beacons_arrow_keeps_clear_of_the_sign()
    {
        using var host = new HeadlessHost(1f / 60f);
        // the desktop's phone view: the arrow keeps its distance from the centre in pixels
        host.Context.Screen.SetSize(540, 960);
        var stage = Placed(host);
        host.StepSeconds(0.5f);
        var sign = stage.Sign.Transform;

        // the whole text, wrapped to its rectangle, is no taller than it; the rectangle lies on the board
        foreach (var path in new[] { "Text", "bubble/label" })
        {
            var text = sign.Find(path)!.SceneObject.GetComponent<Text>()!;
            var rect = ((RectTransform)text.Transform).Rect;
            // Measured with the full text rather than what the label holds, since the bubble is
            // still typing at this point.
            float tall = text.GetPreferredValues(KitPropsStage.SignText, rect.Width).Y;
            Assert.True(tall <= rect.Height, $"{path}: the sign's text is {tall} tall in {rect.Height}");
        }
        var board = sign.Find("board")!.SceneObject.GetComponent<MeshRenderer>()!.Bounds;
        foreach (var corner in ((RectTransform)sign.Find("Text")!).GetWorldCorners())
        {
            Assert.InRange(corner.X, board.Min.X, board.Max.X);
            Assert.InRange(corner.Y, board.Min.Y, board.Max.Y);
        }

        // on screen (pixels, y up), the arrow for the beacon behind the viewer lies outside the board and the bubble
        var arrow = stage.Beacon.GetComponent<ScreenSpaceIndicatorNode>()!.ActiveUI!;
        // One box around the corners of the arrow and its child rectangles, so no part of the
        // arrow is left out.
        var (arrowMin, arrowMax) = Box(arrow.GetComponentsInChildren<RectTransform>().SelectMany(r => r.GetWorldCorners()).Select(c => new Vector2(c.X, c.Y)));
        // The three low bits of i choose the sign on x, y and z, giving the eight corners of the
        // bounds: i = 5 is binary 101, so (1, -1, 1).
        var boardCorners = Enumerable.Range(0, 8).Select(i => board.Center + board.Extents * new Vector3((i & 1) * 2 - 1, ((i >> 1) & 1) * 2 - 1, ((i >> 2) & 1) * 2 - 1));
        foreach (var (what, corners) in new[] { ("board", boardCorners), ("bubble", ((RectTransform)sign.Find("bubble")!).GetWorldCorners()) })
        {
            var (min, max) = Box(corners.Select(stage.ScreenPoint));
            // Two upright boxes are apart as soon as there is a gap between them on one axis;
            // touching edges count as overlap.
            bool apart = arrowMax.X < min.X || arrowMin.X > max.X || arrowMax.Y < min.Y || arrowMin.Y > max.Y;
            Assert.True(apart, $"the arrow {arrowMin}-{arrowMax} covers the sign's {what} {min}-{max}");
        }
    }

    private static (Vector2 Min, Vector2 Max) Box(IEnumerable<Vector2> points)
    {
        // Starting from the opposite extremes lets the first point set both ends. With no points
        // the box stays inverted, min above max.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
