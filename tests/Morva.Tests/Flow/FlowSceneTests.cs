/*
 * Builds the app scene through AppComposition on a headless host and checks what can be found by
 * name in the resolver after one step. It covers the flow's states, cameras and providers, the
 * bundle loaders below the content catalogue, and the start of registration. Resolver, routine
 * host and server settings are static, so they are set up before the test and cleared after it.
 */
using Morva.Data;
using Morva.Device;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Flow;
using Morva.Flow.Map;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework.Providers;

namespace Morva.Tests.Flow;

/// <summary>The flow's part of the app scene: the statics it adds under the resolver host.</summary>
[Collection("Engine")]
public sealed class FlowSceneTests : IDisposable
{
    private readonly HeadlessHost _host;

    public FlowSceneTests()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The host goes first, so its scene is gone before the static registries it used are
        // emptied.
        _host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Reset();
    }

    [Fact]
    public void The_scene_offers_the_flow_s_statics_a_loader_per_model_bundle_and_the_text_styles_and_starts_registration()
    {
        var parts = AppComposition.Build(_host.Scene);
        _host.Step();
        // Asking for typeof(object) leaves the choice to the name alone; IsType then demands
        // exactly this type and rejects a subclass.
        Assert.IsType<EmblemTextFromServiceFailure>(Resolve.Find(typeof(object), "emblem_text_from_service_failure"));
        Assert.IsType<TutorialScheduler>(Resolve.Find(typeof(object), "tutorial"));
        Assert.IsType<StringsProvider>(Resolve.Find(typeof(object), "strings"));
        Assert.IsType<RenderTextureProjectorProvider>(Resolve.Find(typeof(object), "render_texture_projector_provider"));
        Assert.IsType<CreateAccountState>(Resolve.Find(typeof(object), "create_account"));
        Assert.IsType<MapState>(Resolve.Find(typeof(MapState), "map"));
        Assert.IsType<ProfileState>(Resolve.Find(typeof(object), "profile"));
        Assert.IsType<Camera>(Resolve.Find(typeof(Camera), "front_ui_camera"));
        var cameras = Assert.IsType<CameraManager>(Resolve.Find(typeof(object), "ar_camera_manager"));
        Assert.False(cameras.frontFacingCamera!.SceneObject.ActiveInHierarchy);

        var catalogue = Assert.IsType<PopContentProvider>(Resolve.Find(typeof(object), "pop_content"));
        var loaders = catalogue.GetComponentsInChildren<LoadAssets>();
        // The comparison covers order as well as names, so moving a loader among the catalogue's
        // children fails here.
        Assert.Equal(["models.primitives", "models.creatures", "models.firecrackers", "text.floating"], loaders.Select(l => l.assetBundleName));
        Assert.Equal("primitives", catalogue.DefaultModelCategory);
        Assert.Equal("texts", catalogue.DefaultTextCategory);

        Assert.Equal(FlowEntry.FrameRate, Time.TargetFrameRate);
        Assert.NotNull(parts.Flow!.Registration!.ActiveSession);
    }
}
