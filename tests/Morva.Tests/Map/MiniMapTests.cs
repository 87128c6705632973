/*
 * Places mini maps and nodes in a headless engine, steps it frame by frame and reads back the
 * icons each map tracks. Radar and Node build the two sides, which find each other by map name
 * through the static MiniMap.AllMaps. Because that registry outlives a single test, it is emptied
 * before and after each one.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow.Map;

namespace Morva.Tests.Map;

[Collection("Engine")]
public class MiniMapTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the constructor gives every test an empty
    /// registry.
    /// </summary>
    public MiniMapTests() => MiniMap.AllMaps.Clear();

    public void Dispose()
    {
        _host.Dispose();
        // Cleared after the host is gone, so nothing that is still registered reaches the next
        // test.
        MiniMap.AllMaps.Clear();
    }

    private (MiniMap Map, Transform Reference) Radar(string name = MiniMap.DefaultMapName, MiniMap.AxisType axis = MiniMap.AxisType.XZ)
    {
        var canvas = new SceneObject("radar");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var space = new SceneObject("space", canvas.Transform).AddComponent<RectTransform>();
        // With a rectangle of 200 by 100 and a tracking distance of 10, one world unit is 10
        // pixels across and 5 pixels up. The expected positions below rest on this: (5, 5) lands
        // at half of each half-size, (50, 25).
        space.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var reference = new SceneObject("camera").Transform;
        var o = new SceneObject(name + "_map");
        // The object stays inactive until its fields are set, so the map does not come alive under
        // the default name or without its rectangle and reference.
        o.SetActive(false);
        var map = o.AddComponent<MiniMap>();
        map.MapName = name;
        map.MapSpace = space;
        map.ForwardRef = reference;
        map.ReferenceAxis = axis;
        map.MaxTrackDistance = 10f;
        o.SetActive(true);
        return (map, reference);
    }

    private static Image IconTemplate()
    {
        var o = new SceneObject("icon");
        o.AddComponent<RectTransform>();
        return o.AddComponent<Image>();
    }

    private MiniMapNode Node(Vector3 at, bool pooled = false, bool orient = false, string map = MiniMap.DefaultMapName)
    {
        var o = new SceneObject("target");
        // Same order as in Radar: the node connects when its object becomes active, so the
        // position, icon and map name have to be there first.
        o.SetActive(false);
        o.Transform.Position = at;
        var node = o.AddComponent<MiniMapNode>();
        node.MapIcon = IconTemplate();
        node.PooledObject = pooled;
        node.ShowOrientation = orient;
        node.ConnectedMapName = map;
        o.SetActive(true);
        return node;
    }

    [Theory]
    [InlineData(MiniMap.AxisType.XY, 1f, 2f, 3f, 1f, 2f)]
    [InlineData(MiniMap.AxisType.YZ, 1f, 2f, 3f, 2f, 3f)]
    [InlineData(MiniMap.AxisType.XZ, 1f, 2f, 3f, 1f, 3f)]
    public void Each_axis_takes_its_two_components(MiniMap.AxisType axis, float x, float y, float z, float px, float py) =>
        Assert.Equal(new Vector2(px, py), MiniMap.Project(new Vector3(x, y, z), axis));

    /// <summary>
    /// Distance is measured from the reference, which stays at the origin throughout.
    /// </summary>
    [Fact]
    public void Icons_are_placed_into_the_rectangle_and_hidden_strictly_beyond_the_distance_with_one_found_event_per_return()
    {
        var (map, _) = Radar();
        int found = 0;
        map.TargetFoundEvent.AddListener(() => found++);
        var near = Node(new Vector3(5, 0, 5));
        // Exactly at the limit of 10, so this icon has to stay visible; only a greater distance
        // hides it.
        var edge = Node(new Vector3(10, 0, 0));
        _host.Step(2);
        Assert.Equal(2, map.CurrentlyTrackingObjects.Count);
        var nearIcon = map.CurrentlyTrackingObjects.Single(t => t.Target == near).Icon!;
        Assert.Equal(new Vector3(50, 25, 0), nearIcon.Transform.LocalPosition);
        Assert.True(map.CurrentlyTrackingObjects.Single(t => t.Target == edge).Icon!.SceneObject.ActiveSelf);
        near.Transform.Position = new Vector3(20, 0, 0);
        _host.Step();
        Assert.False(nearIcon.SceneObject.ActiveSelf);
        // Counted while the icon is hidden, which leaves out the events of the first sighting. The
        // three steps that follow would raise the count by more than one if the event fired on
        // every visible frame.
        int before = found;
        near.Transform.Position = new Vector3(1, 0, 0);
        _host.Step(3);
        Assert.True(nearIcon.SceneObject.ActiveSelf);
        Assert.Equal(before + 1, found);
    }

    [Fact]
    public void A_pooled_or_gone_target_is_skipped_and_the_others_still_move()
    {
        var (map, _) = Radar();
        var parked = Node(new Vector3(1, 0, 1));
        var live = Node(new Vector3(2, 0, 2));
        _host.Step(2);
        // Only the flag changes here; the object stays active, so the map still has to get past
        // this earlier node to reach the live one.
        parked.CurrentlyPooled = true;
        live.Transform.Position = new Vector3(4, 0, 4);
        _host.Step();
        Assert.Equal(new Vector3(40, 20, 0), map.CurrentlyTrackingObjects.Single(t => t.Target == live).Icon!.Transform.LocalPosition);
    }

    [Fact]
    public void An_oriented_icon_follows_its_targets_movement()
    {
        var (map, _) = Radar();
        var node = Node(new Vector3(1, 0, 1), orient: true);
        _host.Step(2);
        // The target moves 2 along Z and not at all along X. On the XZ map that is straight up,
        // and a heading counted from the X axis gives 90 degrees.
        node.Transform.Position = new Vector3(1, 0, 3);
        _host.Step();
        var icon = map.CurrentlyTrackingObjects.Single().Icon!;
        var angle = Morva.Engine.EngineMath.ToEuler(icon.Transform.Rotation).Z;
        Assert.Equal(90f, angle, 1);
    }

    [Fact]
    public void A_second_map_of_a_name_replaces_the_first_and_destroying_one_leaves_the_others()
    {
        var (first, _) = Radar("radar");
        var (other, _) = Radar("other");
        // Takes over the name "radar" while the first map still exists, which is what logs the
        // message checked below.
        var (second, _) = Radar("radar");
        Assert.Same(second, MiniMap.AllMaps["radar"]);
        Assert.Contains(_host.Log.Lines, l => l.Text.Contains("Mini map name already exists!"));
        // The step lets the destruction take effect before the registry is read.
        SceneObject.Destroy(second.SceneObject);
        _host.Step();
        Assert.False(MiniMap.AllMaps.ContainsKey("radar"));
        Assert.Same(other, MiniMap.AllMaps["other"]);
        Assert.NotNull(first);
    }

    [Fact]
    public void A_pooled_node_comes_and_goes_with_its_object_and_a_node_without_a_map_logs_an_error()
    {
        var (map, _) = Radar();
        var node = Node(new Vector3(1, 0, 1), pooled: true);
        _host.Step();
        Assert.Single(map.CurrentlyTrackingObjects);
        // No step follows either switch, so leaving and rejoining the list must happen within
        // SetActive itself and not on the next frame.
        node.SceneObject.SetActive(false);
        Assert.Empty(map.CurrentlyTrackingObjects);
        node.SceneObject.SetActive(true);
        Assert.Single(map.CurrentlyTrackingObjects);
        Node(Vector3.Zero, map: "nowhere");
        _host.Step();
        Assert.Contains(_host.Log.Lines, l => l.Text.Contains("Map node cant connect to map, doesnt exist!"));
    }
}
