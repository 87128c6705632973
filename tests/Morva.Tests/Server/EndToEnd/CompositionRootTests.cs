/*
 * Starts the whole app scene against a local backend and checks what the installer made of it:
 * which systems exist, how they are registered, which lifecycle lists hold them and what their
 * injected fields contain. Tests that query the resolver's registry pass keepRegistry, because
 * AppUnderTest otherwise clears it after the first step; the others read the installer's own
 * lists. The registry and server settings are process-wide, and the shared collection keeps these
 * tests from running in parallel with others in it.
 */
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.EndToEnd;

/// <summary>The installer in the whole scene on a headless engine: its systems, their names, order and lifecycle.</summary>
[Collection("Engine")]
public sealed class CompositionRootTests : IClassFixture<LocalBackend>
{
    /// <summary>
    /// Expected names in the installer's property order. The order matters twice: it is compared
    /// element by element, and the awake list is expected to equal the slice from index 4. A
    /// capital run is split letter by letter, so ContentUIUpdateTracker becomes
    /// content_u_i_update_tracker.
    /// </summary>
    private static readonly string[] Names =
    {
        "app_server_directory", "server_connect_session", "http_response_logger", "http_service", "sign_in_service",
        "firebase_service", "log_out_service", "create_account_service", "facebook_registration_service",
        "user_content_provider", "profile_content_provider", "scene_content_provider", "vertex_content_provider",
        "cluster_content_provider", "message_thread_content_provider", "comment_content_provider", "message_content_provider",
        "static_content_provider", "asset_bundle_provider", "static_content_service", "content_service", "content_cache_provider",
        "static_content_cache_provider", "friend_service", "comment_service", "vertex_rate_service", "message_thread_service",
        "message_service", "profile_service", "vertex_service", "scene_service", "cluster_service", "user_presence",
        "message_socket_listener", "profile_socket_listener", "map_socket_listener", "fcm_service", "message_fcm_listener",
        "content_u_i_update_tracker",
    };

    /// <summary>
    /// xUnit makes a new test class instance per test, while this fixture is created once and
    /// shared by them.
    /// </summary>
    private readonly LocalBackend _backend;

    public CompositionRootTests(LocalBackend backend) => _backend = backend;

    [Fact]
    public void Every_system_is_registered_under_its_name_and_its_interface_in_property_order()
    {
        using var app = new AppUnderTest(_backend.BaseUrl, keepRegistry: true);
        var statics = app.Systems.ProcessedContent!;

        Assert.Equal(Names, statics.Select(s => s.Name).ToArray());
        // Equals the length of Names, so no two names may share one object. Adding a system means
        // changing both.
        Assert.Equal(39, statics.Select(s => s.Value).Distinct().Count());
        foreach (var property in typeof(CommonSystemsInstaller).GetProperties().Where(p => p.IsDefined(typeof(NonMonoStaticSystemsInstaller.StaticSystem), true)))
        {
            var value = property.GetValue(app.Systems);
            Assert.NotNull(value);
            // The first lookup needs type and name to match; the second uses the type alone and
            // must still land on the same object.
            Assert.Same(value, Resolve.Find(property.PropertyType, StringMore.ToSnakeCase(property.Name)));
            Assert.Same(value, Resolve.Find(property.PropertyType));
        }
    }

    [Fact]
    public void The_http_service_is_built_over_the_very_directory_and_session_of_the_installer()
    {
        using var app = new AppUnderTest(_backend.BaseUrl, keepRegistry: true);
        var systems = app.Systems;
        Assert.Same(systems.HttpService, Resolve.Find(typeof(IHttpService), "http_service"));
        Assert.StartsWith(_backend.BaseUrl + "users/login", systems.HttpService.BuildUri("users/login"));

        // the session's target decides the address, so both are the installer's own objects
        systems.ServerConnectSession.SetServerTarget(ServerTarget.Staging);
        // The target is switched after the service was built, so the address has to be worked out
        // on each BuildUri call; one kept from construction would still begin with the local
        // backend's.
        Assert.StartsWith(systems.AppServerDirectory.GetAppUrl(ServerTarget.Staging), systems.HttpService.BuildUri("users/login"));
    }

    [Fact]
    public void The_lifecycle_passes_hold_the_systems_of_each_kind_in_property_order()
    {
        using var app = new AppUnderTest(_backend.BaseUrl);
        var systems = app.Systems;

        // Skips the first four names, app_server_directory to http_service, so the awake pass
        // begins with sign_in_service.
        Assert.Equal(Names[4..], systems.HasAwakeInitContent.Select(NameOf).ToArray());
        Assert.Empty(systems.HasStartInitContent);
        Assert.Equal(new object[] { systems.MapSocketListener, systems.MessageFcmListener, systems.ContentUIUpdateTracker }, systems.HasUpdateContent);
        Assert.Equal(new object[] { systems.UserPresence }, systems.HasAppPauseContent);
        Assert.Equal(new object[]
        {
            systems.HttpResponseLogger, systems.HttpService, systems.MessageSocketListener, systems.ProfileSocketListener,
            systems.MapSocketListener, systems.FcmService, systems.MessageFcmListener,
        }, systems.DisposableContent);

        // Matches by reference within the installer's list, so it works although the registry is
        // already cleared here.
        string NameOf(object system) => systems.ProcessedContent!.First(s => ReferenceEquals(s.Value, system)).Name;
    }

    [Fact]
    public void Every_system_finds_its_dependencies_and_the_pause_pass_reaches_the_presence()
    {
        using var app = new AppUnderTest(_backend.BaseUrl);
        // Collects type and field names instead of asserting at once, so one failure shows all the
        // unfilled fields.
        var empty = new List<string>();
        foreach (var system in app.Systems.ProcessedContent!.Select(s => s.Value!))
        {
            // Base classes are walked too, since reflection on a derived type leaves out private
            // fields declared in its bases.
            foreach (var field in ReflectionMore.GetFieldInfosIncludingBaseClasses(system.GetType(), ReflectionMore.AllBinding))
            {
                if (!field.IsDefined(typeof(AutoResolveBaseAttribute), true)) continue;
                if (field.GetValue(system) is null)
                    empty.Add(system.GetType().Name + "." + field.Name);
            }
        }
        Assert.Empty(empty);

        var before = app.Systems.UserPresence.LastPause;
        app.Host.Pause();
        Assert.NotEqual(before, app.Systems.UserPresence.LastPause);
    }

    [Fact]
    public void A_failing_creation_step_is_logged_and_the_systems_after_it_still_get_theirs()
    {
        using var app = new AppUnderTest(_backend.BaseUrl);
        var calls = new List<string>();
        // The middle step has a null name and throws; "last" is recorded only if the runner
        // catches that and goes on. Do makes this app's engine current before the steps run.
        app.Do(() => CommonSystemsInstaller.RunCreationSteps(new IHasAwakeInit[]
        {
            new Step(calls, "first"), new Step(calls, null), new Step(calls, "last"),
        }));

        Assert.Equal(new[] { "first", "last" }, calls);
        Assert.True(app.Host.Log.Contains("the creation step of Step failed"));
    }

    /// <summary>
    /// Blanks and case are ignored, so " staging " gives Staging. Numbers and comma lists, which
    /// Enum.TryParse would accept, must give null.
    /// </summary>
    [Theory]
    [InlineData("Personal", ServerTarget.Personal)]
    [InlineData("Production", ServerTarget.Production)]
    [InlineData(" staging ", ServerTarget.Staging)]
    [InlineData("2", null)]
    [InlineData("Personal,Staging", null)]
    [InlineData("", null)]
    public void The_server_target_setting_names_one_target_exactly(string text, ServerTarget? expected) =>
        Assert.Equal(expected, AppServerSettings.Parse(text));

    [Fact]
    public void The_installer_starts_its_session_on_the_set_target_which_is_personal_by_default()
    {
        using var app = new AppUnderTest(_backend.BaseUrl);
        Assert.Equal(ServerTarget.Personal, app.Systems.ServerConnectSession.Target);
        try
        {
            AppServerSettings.Reset();
            // The default is checked only when the environment variable is unset, as a machine
            // that sets it may start on another target.
            if (Environment.GetEnvironmentVariable(AppServerSettings.ServerTargetSetting) is null)
                Assert.Equal(ServerTarget.Personal, AppServerSettings.Target);
            // Must come before the installer is created: its session is read right after
            // AddComponent, with no engine step between.
            AppServerSettings.Target = ServerTarget.Staging;
            CommonSystemsInstaller installer;
            using (Morva.Engine.Scenes.TemplateScope.Begin())
                installer = new Morva.Engine.Scenes.SceneObject("installer").AddComponent<CommonSystemsInstaller>();
            Assert.Equal(ServerTarget.Staging, installer.ServerConnectSession.Target);
        }
        finally
        {
            // Runs even when an assertion fails, so the process-wide target does not stay on
            // Staging.
            AppServerSettings.Target = ServerTarget.Personal;
        }
    }

    /// <summary>
    /// A null name makes the step throw before it records anything, so the list holds only steps
    /// that succeeded.
    /// </summary>
    private sealed class Step(List<string> calls, string? name) : IHasAwakeInit
    {
        public void AwakeInit()
        {
            if (name is null) throw new InvalidOperationException("no name");
            calls.Add(name);
        }
    }
}
