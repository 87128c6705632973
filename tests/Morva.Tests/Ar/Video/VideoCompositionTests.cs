/*
 * Builds the app's whole scene on a headless host with both server addresses unreachable, and
 * checks that the video loader still fills its pool. The test installs the platform, builds the
 * scene, steps until the loader has finished or failed, then takes one object from the pool and
 * inspects its components and children. It changes static settings, so the fields keep the earlier
 * values and Dispose puts them back.
 */
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Ar.Video;

/// <summary>The app's scene with no backend: the video bundle loads offline and its pool gives video objects.</summary>
[Collection("Engine")]
public sealed class VideoCompositionTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("morva-video-app-").FullName;
    /// <summary>
    /// Field initialisers run before the test body, so these three hold the settings as they were
    /// before the test changed them.
    /// </summary>
    private readonly ServerTarget _target = AppServerSettings.Target;
    private readonly IReadOnlyDictionary<ServerTarget, string>? _urls = AppServerSettings.Urls;
    private readonly string _endpoint = ContentBundleSettings.StorageEndpoint;

    public void Dispose()
    {
        AppServerSettings.Target = _target;
        AppServerSettings.Urls = _urls;
        ContentBundleSettings.StorageEndpoint = _endpoint;
        Resolve.Clear();
        // The host is disposed when the test method ends, before this runs, so it is no longer
        // using the data folder when that is deleted.
        Directory.Delete(_data, true);
    }

    [Fact]
    public void The_app_places_the_video_loader_whose_objects_carry_the_panel_on_their_first_child()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Target = ServerTarget.Personal;
        // The addresses point at a loopback port where no server is expected, so the bundle has to
        // load without one.
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9" };
        ContentBundleSettings.StorageEndpoint = "http://127.0.0.1:9";
        using var host = new HeadlessHost(options: new EngineOptions { DataPath = _data });
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        AppComposition.Build(host.Scene, withTestsRunner: true);
        host.Step();

        var loader = Assert.IsType<LoadAssets>(Resolve.Find(typeof(LoadAssets), AppComposition.VideoAssetLoaderName));
        Assert.Equal(VideoTemplate.BundleName, loader.assetBundleName);
        // Waiting for either outcome ends the wait early on a failure; the next check then tells
        // success from failure.
        Assert.True(host.StepUntil(() => loader.completedLoading || loader.loadingFailed, 600));
        Assert.True(loader.completedLoading);
        var pool = Assert.Single(loader.objectPools);
        Assert.Equal(VideoTemplate.Identifier, pool.SceneObject.Name);
        var video = pool.GetPooledObject()!;
        Assert.NotNull(video.GetComponent<VideoBitARComponent>());
        Assert.NotNull(video.GetComponent<BoxCollider>());
        var panel = video.Transform.GetChild(0).SceneObject;
        Assert.NotNull(panel.GetComponent<VideoMediaComponent>());
        Assert.NotNull(panel.GetComponent<MoviePlayer>());
        Assert.Equal(RenderMode.WorldSpace, panel.GetComponent<Canvas>()!.RenderMode);
        // A slash steps down to a child, so "video_image/backing" must lie directly under
        // "video_image".
        foreach (var part in new[] { "video_image", "video_image/backing", "play", "pause", "repeat", "buffer_image/buffer_value", "timer_slider" })
            Assert.NotNull(panel.Transform.Find(part));
    }
}
