using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Tests.Server.Services;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Framework.Templates;

namespace Morva.Tests.Composition;

/// <summary>The app's one composition: what it offers the resolver, and stand-ins swapped in by static name.</summary>
[Collection("Engine")]
public sealed class AppCompositionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives every test its own
    /// data folder.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "morva-compose-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public AppCompositionTests()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        // nothing answers there; nobody signs in, so nothing is asked
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        _host = new HeadlessHost(options: new EngineOptions { DataPath = _dataPath });
    }

    public void Dispose()
    {
        // The host goes first, while the statics it ran with still stand and before its data
        // folder is deleted. An IOException from the delete leaves the folder behind and does not
        // fail the test.
        _host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Reset();
        try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_whole_scene_offers_every_system_and_screen_static_by_name_and_every_template_and_starts_quietly()
    {
        var parts = AppComposition.Build(_host.Scene);
        _host.Step(3);

        // Asking for plain object leaves the name to decide, and Assert.Same demands the very
        // instance the installer lists, not an equal one.
        foreach (var system in parts.Installer.ProcessedContent!)
            Assert.Same(system.Value, Resolve.Find(typeof(object), system.Name));
        Assert.Contains(parts.Installer.ProcessedContent!, s => s.Name == "content_u_i_update_tracker");
        foreach (var name in new[] { "localization", "aws_loader", "socket_service", "push_messaging", "platform", "pool", "ui_camera", "audio", "ui_transit", "ui", "event_system", "palette" })
            Assert.NotNull(Resolve.Find(typeof(object), name));
        Assert.NotNull(parts.Audio!.AudioSourceTemplate);
        var resources = _host.Context.Resources;
        Assert.True(resources.Contains(KeyboardTemplates.KeyboardPath));
        Assert.True(resources.Contains(DialogTemplates.EmblemChoice));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_stand_in_replaces_the_static_of_its_name_and_its_own_system_is_not_offered()
    {
        var channel = new FakeSocketService(new List<string>());
        IHttpService? own = null;
        var transport = new FakeHttpService();
        // Replace takes either a finished object or a function. The function receives the
        // composition's own service, which is captured here for the checks below, and returns the
        // one to offer.
        var doubles = new StaticDoubles()
            .Replace("socket_service", channel)
            .Replace<IHttpService>("http_service", o => { own = o; return transport; });
        var parts = AppComposition.Build(_host.Scene, new AppCompositionOptions { Doubles = doubles });

        Assert.Same(channel, Resolve.Find(typeof(ISocketService), "socket_service"));
        Assert.Same(transport, Resolve.Find(typeof(IHttpService), "http_service"));
        // This also proves that the function ran, since own would otherwise still be null.
        Assert.IsType<HttpService>(own);
        Assert.DoesNotContain(parts.Installer.ProcessedContent!, s => ReferenceEquals(s.Value, own));
        Assert.Throws<InvalidOperationException>(() => parts.SocketService);
    }

    [Fact]
    public void A_stand_in_for_a_name_the_composition_does_not_offer_fails_with_that_name()
    {
        // Two letters are swapped against "socket_service", so the name matches nothing on offer;
        // the message must repeat it as written.
        var doubles = new StaticDoubles().Replace("sokcet_service", new FakeSocketService(new List<string>()));
        var e = Assert.Throws<InvalidOperationException>(() => AppComposition.Build(_host.Scene, new AppCompositionOptions { Doubles = doubles }));
        Assert.Contains("sokcet_service", e.Message);
    }
}
