using System.Numerics;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Foundation;
using Morva.Tests.Map;
using Morva.Tests.Server.EndToEnd;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Publish;
using Morva.Ui.Framework;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Authoring;

/// <summary>
/// Two whole apps on the seeded local backend: ava publishes through the publish screen, publicly at a place she
/// moved the map to, then privately to ben; ben's app sees the pin and the message. The resolver's registry is
/// process-wide, so each app's statics are loaded again before it runs a frame.
/// </summary>
[Collection("Engine")]
public sealed class PublishEndToEndTests : IClassFixture<SeededBackend>
{
    private readonly SeededBackend _backend;

    public PublishEndToEndTests(SeededBackend backend) => _backend = backend;

    private static void Activate(AppUnderTest app) => SideBySide.Activate(app);

    private static void On(AppUnderTest app, Action action) => SideBySide.On(app, action);

    private static void Pump(Func<bool> condition, params AppUnderTest[] apps) => SideBySide.Pump(45, condition, apps);

    private static T Show<T, TSession>(AppUnderTest app, string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession =>
        SideBySide.Show<T, TSession>(app, path, session);

    private static int ClustersHolding(AppUnderTest app, string vertexId) =>
        app.Systems.ClusterContentProvider.GetAll().Count(c => c.HasVal && c.Val.ZoomLevel == 17 && c.Val.VertexIds.Contains(vertexId));

    // a scene with one record that holds no file: the upload has nothing to send
    private static SceneModel OneTextScene(AppUnderTest app)
    {
        SceneModel scene = null!;
        On(app, () => scene = new SceneModelFactory().GetResult());
        scene.Contents.Add(new TextARResource { text = "hello" });
        return scene;
    }

    [Fact]
    public void A_public_pop_lands_once_where_the_map_was_moved_and_a_private_one_reaches_ben_in_chat()
    {
        using var ben = new AppUnderTest(_backend.Server.BaseUrl);
        using var ava = new AppUnderTest(_backend.Server.BaseUrl);
        var both = new[] { ava, ben };
        Activate(ava);
        Registration.SignIn(ava, new TestLogin("ava_demo", "", SeededBackend.Password, "", null!), ben);
        Activate(ben);
        Registration.SignIn(ben, new TestLogin("ben_demo", "", SeededBackend.Password, "", null!), ava);
        // both channels up and told the server where their users are, so live pins reach them
        Pump(() => ava.Systems.MapSocketListener.Initilized && ben.Systems.MapSocketListener.Initilized
            && ben.Systems.ClusterContentProvider.GetAll().Count(c => c.Val.ZoomLevel == 17) >= 4, both);
        Pump(() => ben.Parts.SocketService.IsLoggedIn && ava.Parts.SocketService.IsLoggedIn, both);
        var settled = DateTime.UtcNow.AddSeconds(1);
        Pump(() => DateTime.UtcNow > settled, both);

        var user = ava.Systems.UserPresence.CurrentLocalUser!;
        var pin = new Texture2D(4, 4) { Name = "pin_coffee" };
        int noThread = 0, backs = 0;
        MessageThreadModel? thread = null;
        PublishViewController.Session Session() => new(user, new ChatMessageBuilder("#coffee break"), OneTextScene(ava), pin, [pin],
            t => thread = t, () => noThread++, () => backs++);

        // public, at a place the map was moved to; send tapped twice
        var page = Show<PublishViewController, PublishViewController.Session>(ava, PublishViewController.TemplatePath, Session());
        On(ava, () =>
        {
            page.OpenMap();
            page.Map!.PanByScreen(new Vector2(-120, 80));
        });
        ava.Host.Step();
        var chosen = page.ActiveSession!.Publish!.DropLocation.getCoordinate();
        Assert.NotEqual(new Vector2(AppUnderTest.Longitude, AppUnderTest.Latitude), chosen);
        var pop = page.ActiveSession.Publish.Vertex;
        On(ava, () =>
        {
            ScreenRig.Click(page.SendButton);
            page.OnPublishClicked(new FailableRequest(null, null));
        });
        Pump(() => noThread == 1, both);
        Assert.Equal(0, backs);
        Pump(() => ClustersHolding(ben, pop.Id) == 1, both);
        var benCluster = ben.Systems.ClusterContentProvider.GetAll().Single(c => c.Val.ZoomLevel == 17 && c.Val.VertexIds.Contains(pop.Id)).Val;
        Assert.Equal(chosen.X, (float)benCluster.Location!.getCoordinate().X, 3);
        Assert.Equal(chosen.Y, (float)benCluster.Location.getCoordinate().Y, 3);
        // the live pin that comes back to ava replaces her local one
        var later = DateTime.UtcNow.AddSeconds(1.5);
        Pump(() => DateTime.UtcNow > later, both);
        Assert.Equal(1, ClustersHolding(ava, pop.Id));
        // the second tap came while the first was busy: one publish, one POP in her profile
        Assert.Equal(1, noThread);
        Assert.Single(ava.Systems.UserPresence.CurrentLocalProfile!.Vertices, id => id == pop.Id);

        // private, to ben: a thread whose message carries the POP
        page = Show<PublishViewController, PublishViewController.Session>(ava, PublishViewController.TemplatePath, Session());
        Pump(() => page.ActiveSession?.Publish is not null, both);
        On(ava, () =>
        {
            page.ToggleIsPublic();
            page.OnFriendToggled(page.ActiveSession!, ben.ProfileId, true);
            page.NameField!.Text = "for ben & #you 🎉";
            ScreenRig.Click(page.SendButton);
        });
        var privatePop = page.ActiveSession!.Publish!.Vertex;
        Pump(() => thread is not null, both);
        Assert.Equal(new[] { ava.ProfileId, ben.ProfileId }.Order(StringComparer.Ordinal), thread!.ParticipantIds);
        Pump(() => ben.Systems.UserPresence.CurrentLocalProfile!.MessageThreads.Contains(thread.Id), both);
        var benChat = Show<ChatViewController, ChatViewController.Session>(ben, ChatTemplates.ChatPath,
            new ChatViewController.Session(thread, null, null, null, null));
        Pump(() => benChat.GetChatData().OfType<ChatCell.Session>().Any(b => b.Subject.VertexId == privatePop.Id && b.Subject.MessageData == "for ben & #you 🎉"), both);
        Assert.Equal(0, ClustersHolding(ben, privatePop.Id));
    }

}
