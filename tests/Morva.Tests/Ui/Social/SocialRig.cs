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

/// <summary>
/// The screen framework's scene with the social screens' templates and fakes of the stores and services they
/// use, registered under the names the app gives them. Ava (1) is signed in; Ben (2) and Cleo (3) are about.
/// </summary>
internal sealed class SocialRig : IDisposable
{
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

    public SocialRig()
    {
        Screens = new ScreenRig();
        var resources = EngineContext.Current!.Resources;
        KeyboardTemplates.Register(resources);
        SocialTemplates.Register(resources);
        User = Models.User(1);
        User.profile!.DisplayName = "Ava";
        Presence.SignIn(User);
        Profiles.Add(User.profile);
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

    public ScreenRig Screens { get; }
    public UserModel User { get; }
    public ProfileModel Me => User.profile!;

    public ProfileModel Person(int n, string name, bool online = false, string? mugshotUrl = null)
    {
        var p = Models.Profile(n, name);
        p.IsOnline = online;
        if (mugshotUrl is not null) p.MugshotInfo = new MugshotInfoModel { MugshotUrl = mugshotUrl };
        Profiles.Add(p);
        return p;
    }

    public T Show<T, TSession>(string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession =>
        ScreenRig.Show<T, TSession>(Screens, path, session, out _);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Screens.Host.Step();
    }

    public void Dispose() => Screens.Dispose();
}
