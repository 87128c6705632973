/*
 * Runs the "kit_creatures" bundle in the headless AR room and checks its templates and the
 * behaviour of the placed creatures. One test inspects references inside the loaded templates; the
 * other places everything through Placed and watches twelve seconds frame by frame. Room bounds
 * are checked during the run, while distances, rams and damage are gathered and judged at the end.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The sample bundle "kit_creatures" in the AR room, headless: everything wanders, chases, orbits, rams and lobs inside the room.</summary>
[Collection("Engine")]
public sealed class KitCreaturesSampleTests
{
    private static readonly string[] Templates = ["wanderer", "rolling_ball", "follower", "post", "orbiter", "rammer", "ram_dummy", "lob_shot", "lobber"];

    /// <summary>
    /// Waits for the floor before placing, since the objects stand on it. PlaceContent also links
    /// the creatures to their targets and notes the start positions that the movement check
    /// measures from.
    /// </summary>
    internal static KitCreaturesStage Placed(HeadlessHost host)
    {
        var stage = KitCreaturesStage.Build();
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        return stage;
    }

    [Fact]
    public void Every_template_of_the_sample_builds_with_its_references()
    {
        using var host = new HeadlessHost();
        var bundle = KitCreaturesStage.LoadBundle();
        foreach (var name in Templates)
            Assert.True(bundle.LoadAsset(name, typeof(SceneObject)) is SceneObject, name + ":\n" + string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        var lobber = (SceneObject)bundle.LoadAsset("lobber", typeof(SceneObject))!;
        var lob = lobber.GetComponent<LobRangedBehaviour>()!;
        var launcher = Assert.IsType<RigidbodyLauncher>(lob.RangedWeapon);
        Assert.Equal("lob_shot", launcher.Projectile!.SceneObject.Name);
        Assert.Equal("muzzle", launcher.FiringOrigin!.Name);
        var rammer = (SceneObject)bundle.LoadAsset("rammer", typeof(SceneObject))!;
        Assert.Equal(LayerMask.FromLayer(22), rammer.GetComponent<RamBehaviour>()!.AttackMask);
    }

    [Fact]
    public void The_creatures_move_off_inside_the_room_the_follower_keeps_to_its_ball_and_the_dummy_is_hit()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        var dummy = stage.Dummy.Transform.Find("health")!.GetComponent<PointContainer>()!;
        int rams = 0;
        stage.Rammer.GetComponent<RamBehaviour>()!.RamEnding.AddListener(() => rams++);
        var farthest = new float[stage.Movers.Length];
        float followerGap = 0f;
        // Twelve seconds at 60 frames each. Checking the bounds on each frame also catches a
        // creature that leaves the room and comes back.
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            host.Step();
            for (int i = 0; i < farthest.Length; i++)
            {
                var room = stage.Room(stage.Movers[i].Transform.Position);
                Assert.True(KitCreaturesStage.InsideRoom(room), $"{stage.Movers[i].Name} left the room: {room}");
                // Keeps the greatest distance from the start, because a wanderer or orbiter may
                // well be back near its start when the run ends.
                farthest[i] = MathF.Max(farthest[i], Flat(stage.Movers[i].Transform.Position, stage.Starts[i]));
            }
            // The follower starts about 1.06 from the ball, so the first four seconds are left out
            // to let it catch up before the gap counts.
            if (frame > 60 * 4) followerGap = MathF.Max(followerGap, Flat(stage.Follower.Transform.Position, stage.Ball.Transform.Position));
        }
        for (int i = 0; i < farthest.Length; i++) Assert.True(farthest[i] > 0.4f, $"{stage.Movers[i].Name} moved {farthest[i]:0.00} m at most");
        Assert.True(followerGap < 1.6f, $"the follower fell {followerGap:0.00} m behind its ball");
        Assert.True(Flat(stage.Orbiter.Transform.Position, stage.Post.Transform.Position) < 1.6f);
        Assert.True(rams >= 1, "no ram ended");
        // The dummy must have lost at least 50 points, so an ended ram without any damage does not
        // pass.
        Assert.True(dummy.Points <= dummy.MaxPoints - 50, $"the dummy has {dummy.Points} of {dummy.MaxPoints}");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == Morva.Engine.LogLevel.Error || l.Text.Contains("is not set", StringComparison.Ordinal));
    }

    /// <summary>
    /// Distance on the floor plane; height is ignored, so objects of different size or a bounce do
    /// not add to it.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
