/*
 * Sets up the surroundings of the publish page and records what the page does to them. The
 * constructor signs Ava in, fills the profile store and registers the fakes by name with the
 * resolver. Open shows the page with a session whose callbacks write to Outcomes and Thread, and
 * Step runs the frames that pages and dialogs need to move on. The service fakes keep the
 * arguments of create calls for the test to read, and FakeVertexService can also refuse a request
 * or leave it unanswered.
 */
using System.Collections;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Publish;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Authoring;

/// <summary>
/// A headless engine with the screen framework, the publish screen's stores and fakes of the services it calls.
/// Ava (1) is signed in with friends Cid (3) and Ben (2); the location service runs unless told not to.
/// </summary>
internal sealed class PublishRig : IDisposable
{
    /// <summary>
    /// The same instances are registered with the resolver below, so a test can read here what the
    /// page has stored or sent.
    /// </summary>
    public readonly FakeContentProvider<ProfileModel> Profiles = new();
    public readonly FakeContentProvider<VertexModel> Vertices = new();
    public readonly FakeContentProvider<ClusterModel> Clusters = new();
    public readonly FakeContentProvider<SceneModel> Scenes = new();
    public readonly FakeContentProvider<MessageThreadModel> Threads = new();
    public readonly FakeContainedProvider<MessageModel> Messages = new();
    public readonly FakeUserPresence Presence = new();
    public readonly FakeVertexService VertexService = new();
    public readonly FakeClusterAdds ClusterService = new();
    public readonly FakePublishThreads ThreadService = new();
    public readonly FakeCloudSignIn SignIn = new();

    /// <summary>
    /// Without a fix the location service is never started here, which is how a test reaches the
    /// path where the user must choose a place.
    /// </summary>
    public PublishRig(bool withFix = true)
    {
        Screens = new ScreenRig();
        // The friend ids must match the profiles added below, where 2 is Ben and 3 is Cid.
        User = Models.User(1, friends: [2, 3]);
        User.profile!.DisplayName = "Ava";
        // Differs from the display name in its capital on purpose of the checks: hashtags end in
        // "ava", while the default title reads "Ava's POP".
        User.Name = "ava";
        Presence.SignIn(User);
        Profiles.Add(User.profile);
        Profiles.Add(Models.Profile(2, "Ben"));
        Profiles.Add(Models.Profile(3, "Cid"));
        Resolve.RegisterStatic("profile_content_provider", Profiles);
        Resolve.RegisterStatic("vertex_content_provider", Vertices);
        Resolve.RegisterStatic("cluster_content_provider", Clusters);
        Resolve.RegisterStatic("scene_content_provider", Scenes);
        Resolve.RegisterStatic("message_thread_content_provider", Threads);
        Resolve.RegisterStatic("message_content_provider", Messages);
        Resolve.RegisterStatic("user_presence", Presence);
        Resolve.RegisterStatic("vertex_service", VertexService);
        Resolve.RegisterStatic("cluster_service", ClusterService);
        Resolve.RegisterStatic("message_thread_service", ThreadService);
        Loader = new SceneObject("aws_loader").AddComponent<LoadingManager>();
        // The loading manager is the real class, working with the fake sign-in and presence; its
        // other two dependencies are left null.
        Loader.SetDependencies(null, SignIn, Presence, null);
        Resolve.RegisterStatic("aws_loader", Loader);
        if (withFix)
        {
            LocationService.Current!.Start();
            // One frame lets the started service take effect before a page opens.
            Screens.Host.Step();
        }
        Scene = new SceneModel();
        // A public POP whose scene has no content is refused with scene_with_no_content, so one
        // record is needed for a send to get through.
        Scene.Contents.Add(new ImageResourceStub());
        Pins = [new Texture2D(4, 4) { Name = "pin_red" }, new Texture2D(4, 4) { Name = "pin_blue" }];
    }

    public ScreenRig Screens { get; }
    public UserModel User { get; }
    public LoadingManager Loader { get; }
    public SceneModel Scene { get; }
    public List<Texture2D> Pins { get; }
    /// <summary>
    /// Takes one entry for each end callback: "thread", "no thread" or "back". Tests compare the
    /// whole list, so a page that ends twice is caught.
    /// </summary>
    public List<string> Outcomes { get; } = new();
    public MessageThreadModel? Thread { get; private set; }

    /// <summary>
    /// Opening again on the same rig reuses the user, scene, stores and Outcomes, so a test that
    /// does so has to clear Outcomes first if it compares the list.
    /// </summary>
    public PublishViewController Open(string name = "#coffee break")
    {
        // The first pin is the preselected one and the full list is what the user can choose from.
        var s = new PublishViewController.Session(User, new ChatMessageBuilder(name), Scene, Pins[0], Pins,
            t => { Thread = t; Outcomes.Add("thread"); }, () => Outcomes.Add("no thread"), () => Outcomes.Add("back"));
        var page = ScreenRig.Show<PublishViewController, PublishViewController.Session>(Screens, PublishViewController.TemplatePath, s, out _);
        Step(3);
        return page;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Screens.Host.Step();
    }

    /// <summary>Taps the dismiss of whatever message dialog is on top.</summary>
    public bool DismissDialog()
    {
        var dialog = Screens.Ui.ActiveCanvasses.SelectMany(c => c.SceneObject.GetComponentsInChildren<Morva.Ui.Framework.Dialogs.EmblemTextViewController>())
            .FirstOrDefault(d => d.ActiveSession is not null);
        // False lets a test assert that a dialog really was shown.
        if (dialog is null) return false;
        // A dialog may have no dismiss callback; it still counts as dismissed.
        dialog.ActiveSession!.OnDismiss?.Invoke();
        // Gives the dialog and whatever waits for its dismissal 40 frames to finish.
        Step(40);
        return true;
    }

    public void Dispose() => Screens.Dispose();

    /// <summary>A content record that holds no file, so the upload has nothing to send.</summary>
    private sealed class ImageResourceStub : Morva.Ar.Records.ARResource
    {
    }
}

/// <summary>
/// Lets each sign-in step succeed at once. The routine ends without waiting a frame, and its yield
/// break is there because an iterator method needs a yield.
/// </summary>
internal sealed class FakeCloudSignIn : IFirebaseService
{
    public void GetFirebaseToken(string userId, FailableRequest<string> request) => request.Respond("token");
    public void AuthenticateFirebase(string userId, FailableRequest request) => request.Respond();
    public IEnumerator AuthenticateFirebaseRoutine(string token, FailableRequest request)
    {
        request.Respond();
        yield break;
    }
}

internal sealed class FakeVertexService : IVertexService
{
    public readonly List<(VertexModel Vertex, FailableRequest Request)> Creates = new();
    public RequestFailure? Refuse;
    public bool AnswerAtOnce = true;

    /// <summary>
    /// The call is recorded before anything is answered. With AnswerAtOnce off the request stays
    /// open for the test to answer through Creates, even if Refuse is set, because that check comes
    /// first.
    /// </summary>
    public void CreateVertex(VertexModel vertex, SceneModel scene, FailableRequest request)
    {
        Creates.Add((vertex, request));
        if (!AnswerAtOnce) return;
        if (Refuse is not null) request.Respond(Refuse);
        else request.Respond();
    }

    /// <summary>
    /// Publishing has no use for these calls, so they throw and make an unexpected one visible.
    /// </summary>
    public void LikeVertex(string vertexId, bool liked, FailableRequest request) => throw new NotSupportedException();
    public void FlagVertex(string vertexId, FailableRequest request) => throw new NotSupportedException();
    public void FlagVertex(string vertexId, VertexFlagReason reason, FailableRequest request) => throw new NotSupportedException();
    public void DeleteVertex(string vertexId, FailableRequest request) => throw new NotSupportedException();
}

/// <summary>
/// Records the thread, message and vertex but not the scene, then answers within the call with the
/// very thread it was given.
/// </summary>
internal sealed class FakePublishThreads : IMessageThreadService
{
    public readonly List<(MessageThreadModel Thread, MessageModel? Message, VertexModel? Vertex)> Creates = new();

    public void CreateMessageThread(MessageThreadModel messageThread, MessageModel? message, FailableRequest<MessageThreadModel> request, VertexModel? vertex, SceneModel? scene)
    {
        Creates.Add((messageThread, message, vertex));
        request.Respond(messageThread);
    }

    public void CreateMessageThreadWithProfile(string friendId, FailableRequest<MessageThreadModel> request) => throw new NotSupportedException();
    public void MarkRead(MessageThreadModel thread, FailableRequest request) => throw new NotSupportedException();
}

/// <summary>
/// Added shows which vertices the page put on the map itself. A search for clusters throws, while
/// resetting the pull state is accepted and ignored.
/// </summary>
internal sealed class FakeClusterAdds : IClusterService
{
    public readonly List<VertexModel> Added = new();
    public void GetClustersNearby(int radius, int pageSize, MongoCoordinate location, int[] zoomLevels, List<string>? hashTags,
        MapFilter filter, FailableRequest<VertexClusterContainer> request) => throw new NotSupportedException();
    public void AddNewVertexToMap(VertexModel vertex) => Added.Add(vertex);
    public void ResetPullState() { }
}
