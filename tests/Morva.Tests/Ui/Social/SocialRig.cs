/*
 * Puts the social screens on a headless engine for tests, with fakes in place of the stores and
 * services. SocialRig builds the ScreenRig and lays a SocialStage over its stage; its properties
 * hand on the stage's own objects, so what a test sets through the rig is what the stage
 * registered. SocialStage can also be used without the rig, as the window program does, but an
 * engine must be current by then. A test fills the fakes, calls Show, moves time on with Step and
 * disposes the rig at the end.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Foundation;
using Morva.Tests.Data;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Ui.Social;

/// <summary>A headless engine with the social screens' stage (see <see cref="SocialStage"/>).</summary>
internal sealed class SocialRig : IDisposable
{
    public SocialRig()
    {
        // The order matters: SocialStage takes this rig's stage and reads EngineContext.Current in
        // its constructor.
        Screens = new ScreenRig();
        Stage = new SocialStage(Screens.Stage);
    }

    public ScreenRig Screens { get; }
    public SocialStage Stage { get; }
    public FakeContentProvider<ProfileModel> Profiles => Stage.Profiles;
    public FakeContentProvider<MessageThreadModel> Threads => Stage.Threads;
    public FakeMessages Messages => Stage.Messages;
    public FakeMessageSender Sender => Stage.Sender;
    public FakeThreadService ThreadService => Stage.ThreadService;
    public FakeFriends Friends => Stage.Friends;
    public FakeMugshots Mugshots => Stage.Mugshots;
    public FakeFailureDialog Failures => Stage.Failures;
    public FakeTutorials Tutorials => Stage.Tutorials;
    public FakeBridge Bridge => Stage.Bridge;
    public FakeUserPresence Presence => Stage.Presence;
    public UserModel User => Stage.User;
    public ProfileModel Me => Stage.Me;

    public ProfileModel Person(int n, string name, bool online = false, string? mugshotUrl = null) => Stage.Person(n, name, online, mugshotUrl);

    /// <summary>
    /// Opens the screen through ScreenRig.Show and drops its out value; a test that needs that
    /// value calls ScreenRig.Show itself with Screens.
    /// </summary>
    public T Show<T, TSession>(string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession =>
        ScreenRig.Show<T, TSession>(Screens, path, session, out _);

    /// <summary>
    /// Steps the host one frame at a time; zero or a negative count does nothing.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Screens.Host.Step();
    }

    public void Dispose() => Screens.Dispose();
}

/// <summary>
/// The screen framework's stage with the social screens' templates and fakes of the stores and services they
/// use, registered under the names the app gives them. Ava (1) is signed in.
/// </summary>
internal sealed class SocialStage
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fakes exist by the time it
    /// registers them.
    /// </summary>
    public readonly FakeContentProvider<ProfileModel> Profiles = new();
    public readonly FakeContentProvider<MessageThreadModel> Threads = new();
    public readonly FakeContentProvider<SceneModel> Scenes = new();
    public readonly FakeMessages Messages = new();
    public readonly FakeMessageSender Sender = new();
    public readonly FakeThreadService ThreadService = new();
    public readonly FakeFriends Friends = new();
    public readonly FakeMugshots Mugshots = new();
    public readonly FakeFailureDialog Failures = new();
    public readonly FakeTutorials Tutorials = new();
    public readonly FakeBridge Bridge = new();
    public readonly FakeUserPresence Presence = new();

    public SocialStage(ScreenStage screens)
    {
        Screens = screens;
        // Throws when no engine is current, so the host must be set up first.
        var resources = EngineContext.Current!.Resources;
        KeyboardTemplates.Register(resources);
        SocialTemplates.Register(resources);
        User = Models.User(1);
        User.profile!.DisplayName = "Ava";
        Presence.SignIn(User);
        // The provider gets the very profile object that Me returns, so a change made through Me
        // shows in the store too.
        Profiles.Add(User.profile);
        // The names are lookup keys and must match those the screens resolve by; register before
        // opening a screen.
        Resolve.RegisterStatic("profile_content_provider", Profiles);
        Resolve.RegisterStatic("message_thread_content_provider", Threads);
        Resolve.RegisterStatic("scene_content_provider", Scenes);
        Resolve.RegisterStatic("message_content_provider", Messages);
        Resolve.RegisterStatic("message_service", Sender);
        Resolve.RegisterStatic("message_thread_service", ThreadService);
        Resolve.RegisterStatic("friend_service", Friends);
        Resolve.RegisterStatic("static_content_provider", Mugshots);
        Resolve.RegisterStatic("user_presence", Presence);
        Resolve.RegisterStatic("failure_dialog", Failures);
        Resolve.RegisterStatic("tutorials", Tutorials);
        Resolve.RegisterStatic("platform", Bridge);
    }

    public ScreenStage Screens { get; }
    public UserModel User { get; }
    public ProfileModel Me => User.profile!;

    /// <summary>
    /// Builds a new profile and puts it in Profiles, without making it a friend or follower of Me.
    /// The number decides the id, so Models.Id(n) refers to the same person elsewhere; 1 is already
    /// taken by the signed-in user.
    /// </summary>
    public ProfileModel Person(int n, string name, bool online = false, string? mugshotUrl = null)
    {
        var p = Models.Profile(n, name);
        p.IsOnline = online;
        if (mugshotUrl is not null) p.MugshotInfo = new MugshotInfoModel { MugshotUrl = mugshotUrl };
        Profiles.Add(p);
        return p;
    }

}
