/*
 * Covers the POP card and the map's flow state, where screens, location and scene loading meet.
 * The card tests show the page on its own and read its text, colour and layout after two frames.
 * The last test runs a full MapState over a MapRig, starts a launch whose scene fetch stays open,
 * ends the state, and only then answers. HeldSceneProvider makes that order possible by storing
 * requests instead of answering them.
 */
using Morva.Data;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework;
using Morva.Ui.Social.Map;

namespace Morva.Tests.Map;

/// <summary>Scenes whose fetch the test answers when it likes.</summary>
internal sealed class HeldSceneProvider : IContentProvider<SceneModel>
{
    /// <summary>
    /// Requests stay here unanswered until the test calls Respond, so the length of the list also
    /// tells how many fetches were made.
    /// </summary>
    public readonly List<FailableRequest<Option<SceneModel>>> Asked = new();
    public SubscribedEvent OnUpdateEvent { get; set; } = new();
    public SubscribedEvent<string> OnUpdateEventOnId { get; set; } = new();
    public void GetRequest(string id, FailableRequest<Option<SceneModel>> request) => Asked.Add(request);
    public bool Has(string id) => false;
    public int Count() => 0;
    /// <summary>
    /// The fetch routes the test does not expect throw, so code that took one of them would fail
    /// instead of receiving an empty answer.
    /// </summary>
    public Task<List<Option<SceneModel>>> GetManyAsync(List<string> ids) => throw new NotSupportedException();
    public Task<Option<SceneModel>> GetAsync(string id) => throw new NotSupportedException();
    public void GetManyRequest(List<string> ids, FailableRequest<List<Option<SceneModel>>> request) => throw new NotSupportedException();
    public void ReloadContent(string id, FailableRequest<Option<SceneModel>> request) => throw new NotSupportedException();
    public List<Option<SceneModel>> GetAll() => new();
    public void Add(SceneModel content) { }
    public void AddMany(List<SceneModel> contents) { }
    public void Remove(string id) { }
    public void RemoveMany(List<string> ids) { }
    public void Clear() { }
}

[Collection("Engine")]
public class MapStateTests
{
    [Fact]
    public void Without_a_location_fix_the_card_says_so_in_red_and_offers_no_launch()
    {
        // A bare ScreenRig is used because MapRig would give the device a position, and this card
        // must have none.
        using var rig = new ScreenRig();
        var pop = MapRig.Pop(1, 13.405f, 52.52f);
        var card = ScreenRig.Show<PopUpVertexInfoViewController, PopUpVertexInfoViewController.Session>(rig, MapPageTemplates.PopUpVertexInfo,
            new PopUpVertexInfoViewController.Session(pop, null, true, true, null, null, null, null), out _);
        rig.Host.Step(2);
        // Only the ending is compared, since the date in front of it depends on the test data and
        // culture.
        Assert.EndsWith("| LOCATION UNKNOWN", card.DateDistanceText);
        Assert.Equal(PopUpVertexInfoViewController.OutOfRangeColor, card.DateDistanceColor);
        Assert.False(card.LaunchButton!.Interactable);
    }

    [Fact]
    public void The_card_fits_its_lines_above_the_button_row()
    {
        using var rig = new ScreenRig();
        var pop = MapRig.Pop(1, 13.405f, 52.52f);
        var card = ScreenRig.Show<PopUpVertexInfoViewController, PopUpVertexInfoViewController.Session>(rig, MapPageTemplates.PopUpVertexInfo,
            new PopUpVertexInfoViewController.Session(pop, null, true, true, null, null, null, null), out _);
        rig.Host.Step(2);
        // Corner 0 is the bottom left and corner 2 the top right, with y upwards, so a larger
        // value lies higher on the screen. Find returns null for a wrong path, which then fails as
        // a null reference.
        float Bottom(string path) => ((RectTransform)card.Transform.Find(path)!).GetWorldCorners()[0].Y;
        float Top(string path) => ((RectTransform)card.Transform.Find(path)!).GetWorldCorners()[2].Y;
        // the scroller (which clips the lines) ends where the row begins, and the last line lies inside it
        Assert.True(Bottom("content/scroller") >= Top("content/buttons/launch_button") - 0.5f);
        Assert.True(Bottom("content/scroller/layout/date_distance_text") >= Bottom("content/scroller") - 0.5f);
    }

    [Fact]
    public void A_scene_that_arrives_after_the_map_was_left_launches_nothing_and_the_backdrop_goes_with_the_map()
    {
        MapState? state = null;
        using var map = new MapRig();
        var scenes = new HeldSceneProvider();
        // Must come before Resolve.Auto(state), so that the state receives this provider and its
        // scene fetch stays under the test's control.
        Resolve.RegisterStatic("scene_content_provider", scenes);
        map.Screens.Root.Transform.Find(MapScene.Name)!.SceneObject.SetActive(true);
        state = new SceneObject("map_state", map.Screens.Root.Transform).AddComponent<MapState>();
        Resolve.Auto(state);
        var pop = MapRig.Pop(1, MapRig.Lon, MapRig.Lat);
        // The scene id gives the launch button something to fetch; the cluster added below makes
        // the POP part of the map.
        pop.SceneId = "scene-1";
        map.Vertices.Add(pop);
        map.Clusters.Add(MapRig.Cluster(1, 17, MapRig.Lon, MapRig.Lat, [pop.Id]));
        VertexModel? launched = null;
        state.StartSession(new MapState.Session(null, Option<VertexModel>.None, v => launched = v, _ => { }, () => { }, () => { }));
        map.Screens.Host.Step();
        state.DoPopInfo(pop, null);
        // Half a second lets the card open before it is searched for among the active canvases.
        // First throws if no canvas holds one.
        map.Screens.Host.StepSeconds(0.5f);
        var card = map.Screens.Ui.ActiveCanvasses.Select(c => c.SceneObject.GetComponentInChildren<PopUpVertexInfoViewController>()).First(p => p is not null)!;
        ScreenRig.Click(card.LaunchButton);
        map.Screens.Host.Step();
        // Proves that the click did start a fetch; without this, the check that nothing launched
        // would pass for the wrong reason.
        var request = Assert.Single(scenes.Asked);
        int before = map.Screens.Ui.ActiveCanvasses.Count;
        // The state ends while the fetch is open. The full second after it lets closing
        // transitions finish, so a backdrop still active then would really have been left behind.
        state.EndSession();
        map.Screens.Host.StepSeconds(1f);
        // The late answer carries a scene, so only the ended session can keep the launch callback
        // from running.
        request.Respond(new Option<SceneModel>(new SceneModel()));
        map.Screens.Host.Step();
        Assert.Null(launched);
        // no backdrop is left behind
        Assert.DoesNotContain(map.Screens.Ui.ActiveCanvasses, c => c.SceneObject.GetComponentInChildren<Morva.Ui.Framework.Backdrops.WallpaperViewController>() is not null);
        // Guards the check above: there were canvases open before the state ended.
        Assert.True(before > 0);
    }
}
