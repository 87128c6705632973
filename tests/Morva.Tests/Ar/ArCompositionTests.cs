/*
 * Builds the whole app scene in a headless host and checks that the AR session, cameras and media
 * loaders work together with no server to reach. The server settings, the Resolve registry and the
 * static routines are process-wide. The test therefore clears the registry and resets the routines
 * before it starts, and Dispose puts back the settings that were read into fields beforehand. The
 * settings have to be changed before AppComposition is called, which takes its backend URL from
 * them.
 */
using Morva.Ar;
using Morva.Engine;
using Morva.Data;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Ar;

[Collection("Engine")]
public sealed class ArCompositionTests : IDisposable
{
    /// <summary>
    /// The folder gets a random name, so the app starts without data from an earlier run.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "morva-ar-composition-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit makes a new instance for each test, so these initialisers read the settings before the
    /// test body changes them.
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
        // The test's using has disposed the host by now, so the folder is deleted after the engine
        // has shut down.
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    [Fact]
    public void The_app_scene_has_the_AR_session_as_a_scene_static_and_its_media_loaders_finish_with_no_backend()
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        // nothing listens there
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9" };
        ContentBundleSettings.StorageEndpoint = "http://127.0.0.1:9";
        using var host = new HeadlessHost(options: new EngineOptions { DataPath = _data });
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        AppComposition.Build(host.Scene);
        host.Step();

        var session = Assert.IsType<ARSession>(Resolve.Find(typeof(ARSession), ARSession.ObjectName));
        Assert.Same(session.ArCamera, Camera.Main);
        // The lookup also works through a base type, and under the literal name "ar_session".
        Assert.Same(session, Resolve.Find(typeof(Engine.Scenes.Behaviour), "ar_session"));
        // only the room camera paints the room: every other camera leaves the picture to it
        foreach (var camera in Camera.AllCameras)
            if (camera != session.RoomCamera)
                Assert.True((camera.CullingMask.Value & (1 << ARSession.PictureLayer)) == 0 && camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing,
                    camera.SceneObject.Name + " would paint over the AR view");
        var image = (LoadAssets)Resolve.Find(typeof(LoadAssets), AppComposition.ImageAssetLoaderName)!;
        var text = (LoadAssets)Resolve.Find(typeof(LoadAssets), AppComposition.FloatingTextAssetLoaderName)!;
        // The loaders have to report completion although their requests cannot succeed. StepUntil
        // gives up at its limit of 300 and returns false, so a hanging loader fails the test.
        Assert.True(host.StepUntil(() => image.completedLoading && text.completedLoading, 300));
        Assert.NotNull(ObjectPool.Find(MediaTemplates.ImageIdentifier));
        Assert.NotNull(ObjectPool.Find("floating_text_bold"));
    }
}
