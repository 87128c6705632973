using Morva.Backend;
using Morva.Data;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Tests.Server.EndToEnd;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Social.Map;

namespace Morva.Tests.Map;

/// <summary>The seeded local backend on a free port: ava_demo and ben_demo with four POPs around Berlin's centre.</summary>
public sealed class SeededBackend : IAsyncLifetime
{
    public const string Password = "seed-password-for-tests";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morva-map-backend-" + Guid.NewGuid().ToString("N"));

    public BackendServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await BackendServer.StartAsync(new BackendOptions
    {
        Port = 0, DataFolder = _folder, PasswordHashIterations = 1000, ConsoleLogging = false, DurableWrites = false,
        Seed = true, SeedPassword = Password,
    });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

[Collection("Engine")]
public class MapEndToEndTests : IClassFixture<SeededBackend>
{
    private readonly SeededBackend _backend;

    public MapEndToEndTests(SeededBackend backend) => _backend = backend;

    private static T Page<T>(AppUnderTest app) where T : Component =>
        app.Parts.Ui!.ActiveCanvasses.Select(c => c.SceneObject.GetComponentInChildren<T>()).First(p => p is not null)!;

    // the first nearby pull may wait for its retry on a busy machine
    private static void Pump(Func<bool> condition, AppUnderTest[] apps) => AppUnderTest.PumpAll(condition, apps, 45);

    private static int Pages<T>(AppUnderTest app) where T : Component =>
        app.Parts.Ui!.ActiveCanvasses.Count(c => c.SceneObject.GetComponentInChildren<T>() is not null);

    [Fact]
    public void Ava_sees_the_seeded_pops_launches_the_near_one_and_cannot_delete_bens()
    {
        MapState? state = null;
        // the resolver's registry is process-wide: ava's, whose pages are made as the test goes, is the one kept
        using var ben = new AppUnderTest(_backend.Server.BaseUrl);
        using var ava = new AppUnderTest(_backend.Server.BaseUrl, keepRegistry: true, extend: host =>
        {
            state = new SceneObject("map_state", host.Transform).AddComponent<MapState>();
        });
        var both = new[] { ava, ben };
        Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!), ben);
        Registration.SignIn(ben, new TestLogin("ben_demo", "", SeededBackend.Password, "", null!), ava);
        var clusters = ava.Systems.ClusterContentProvider;
        Pump(() => ava.Systems.MapSocketListener.Initilized && clusters.GetAll().Count(c => c.Val.ZoomLevel == 17) == 4, both);

        VertexModel? launched = null;
        Morva.Data.Config.AppSession.HasSeenNoClusters = false;
        ava.Do(() => state!.StartSession(new MapState.Session(ava.Systems.UserPresence.CurrentLocalProfile, Option<VertexModel>.None,
            v => launched = v, _ => { }, () => { }, () => { })));
        var map = state!.MapController!;
        var view = map.Map!;
        Pump(() => view.Markers.Count == 4, both);
        // the map opens at street level round the device: two of the POPs are pins in that first view, clear of its bars
        var inView = view.Markers.OfType<VertexMapMarker>().Where(m =>
        {
            var v = map.MapCamera!.WorldToViewportPoint(view.WorldOf(m.Longitude, m.Latitude));
            return v.X is > 0.05f and < 0.95f && v.Y is > 0.1f and < 0.9f;
        }).Select(m => m.Subject.Name).Order();
        Assert.Equal(["Morning coffee", "Quiet bench"], inView);
        ava.Do(() => view.Zoom = 12);
        Pump(() => map.ClusterFabs.Count == 1, both);
        Assert.Equal("4", map.ClusterFabs[0].CountText);
        Assert.Empty(view.Markers);
        ava.Do(() => view.Zoom = 17);
        Pump(() => view.Markers.Count == 4, both);

        VertexModel Pop(string name) => view.Markers.OfType<VertexMapMarker>().Single(m => m.Subject.Name == name).Subject;
        var coffee = Pop("Morning coffee");
        var sunset = Pop("Sunset view");
        ava.Do(() => state.DoPopInfo(sunset, null));
        ava.Host.Step(2);
        var card = Page<PopUpVertexInfoViewController>(ava);
        Assert.False(card.IsWithinDistance);
        Assert.True(card.DateDistanceText.EndsWith(" (out of range)"), "[" + card.DateDistanceText + "] " + string.Join("\n", ava.Host.Log.Lines.TakeLast(15).Select(l => l.Text)));
        // a second POP replaces the open card
        ava.Do(() => state.DoPopInfo(coffee, null));
        ava.Host.StepSeconds(0.5f);
        Assert.Equal(1, Pages<PopUpVertexInfoViewController>(ava));
        card = Page<PopUpVertexInfoViewController>(ava);
        Assert.Same(coffee, card.ActiveSession!.Subject);
        Assert.True(card.IsWithinDistance);
        Assert.True(card.LaunchButton!.Interactable);

        // ben's POP: the server refuses, the dialog shows and the POP stays
        ava.Do(() => state.DoPopInfo(sunset, null));
        ava.Host.StepSeconds(0.5f);
        card = Page<PopUpVertexInfoViewController>(ava);
        Assert.False(card.TrashButton!.SceneObject.ActiveSelf);
        // the card offers no trash here; the state's delete path is asked all the same, as a stale card might
        bool answered = false;
        ava.Do(() => card.ActiveSession!.OnTrash!(new Request(() => answered = true)));
        ava.Host.Step(2);
        var choice = Page<EmblemChoiceViewController>(ava);
        ava.Do(() => ScreenRig.Click(choice.Transform.Find("message_box/buttons/accept_button")!.SceneObject.GetComponent<Button>()));
        Pump(() => Pages<EmblemTextViewController>(ava) == 1, both);
        Assert.StartsWith("ERROR: ", Page<EmblemTextViewController>(ava).ActiveSession!.Message);
        Assert.False(answered);
        ava.Do(() => ScreenRig.Click(Page<EmblemTextViewController>(ava).Transform.Find("dismiss_button")!.SceneObject.GetComponent<Button>()));
        Assert.True(answered);
        Assert.True(ava.Systems.VertexContentProvider.Has(sunset.Id));
        Assert.Equal(4, view.Markers.Count);

        // ben deletes his own POP: ava's pin goes (once ava's channel is up and has told the server where she is)
        Pump(() => ava.Parts.SocketService.IsLoggedIn && ava.Systems.FcmService.GetFcmToken().HasVal, both);
        var settled = DateTime.UtcNow.AddSeconds(1);
        Pump(() => DateTime.UtcNow > settled, both);
        var bench = Pop("Quiet bench");
        ben.Call(r => ben.Systems.VertexService.DeleteVertex(bench.Id, r), ava);
        Pump(() => view.Markers.Count == 3, both);

        // launching the near POP ends the map before the scene view starts
        ava.Do(() => state.ClearInfoAndSelection());
        ava.Do(() => state.DoPopInfo(coffee, null));
        ava.Host.StepSeconds(0.5f);
        card = Page<PopUpVertexInfoViewController>(ava);
        ava.Do(() => ScreenRig.Click(card.LaunchButton));
        Pump(() => launched is not null, both);
        Assert.Same(coffee, launched);
        Assert.Null(map.ActiveSession);
        Assert.False(map.SceneObject.ActiveSelf);
        ava.Do(() => state.EndSession());
    }
}
