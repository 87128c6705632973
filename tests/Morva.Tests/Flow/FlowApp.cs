using Morva.Benchmarks.Flow;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Flow;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;

namespace Morva.Tests.Flow;

/// <summary>
/// The whole app scene as the program builds it (no tests runner: the flow runs), headless, against a backend on
/// this machine, on a data folder of its own or a given one. Pages are found by their live session and driven
/// through their buttons and fields.
/// </summary>
internal sealed class FlowApp : IDisposable
{
    private readonly bool _ownsData;

    public FlowApp(string backendUrl, string? dataPath = null, Action<PermissionTable>? permissions = null, Action? beforeBuild = null,
        bool contentBundles = false)
    {
        _ownsData = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "morva-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = backendUrl };
        Host = new HeadlessHost(options: new EngineOptions { DataPath = DataPath });
        var table = PluginRuntime.Current.Permissions;
        table.AnswerDelay = 0.05f;
        permissions?.Invoke(table);
        beforeBuild?.Invoke();
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        // most cases need no content bundles: then no downloads run beside them
        Parts = AppComposition.Build(Host.Scene, new AppCompositionOptions { ContentBundles = contentBundles });
        Host.Step();
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public AppSceneParts Parts { get; }
    public FlowEntry Flow => Parts.Flow!;
    public IUserPresence Presence => Parts.Installer.UserPresence;

    /// <summary>The page of this type that has a session now; none when no such page is on screen.</summary>
    public T? Page<T>() where T : SceneComponent =>
        Host.Scene.FindComponents<T>(true).FirstOrDefault(IsActive);

    private static bool IsActive(object page) =>
        page.GetType().GetProperty("ActiveSession")?.GetValue(page) is not null;

    /// <summary>Steps (real time passing) until the page is on screen and its slide is over, and gives it.</summary>
    public T WaitFor<T>(double seconds = 15) where T : SceneComponent
    {
        T? page = null;
        Pump(() => (page = Page<T>()) is not null, seconds);
        Host.Step(30);
        return Page<T>() ?? page!;
    }

    public void Pump(Func<bool> condition, double seconds = 15)
    {
        Host.Context.MakeCurrent();
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)),
            "timed out; the log's end:\n" + string.Join("\n", Host.Log.Lines.TakeLast(40).Select(l => l.Text)));
    }

    public static void Click(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.Interactable, "the button " + button.SceneObject.Name + " is disabled");
        button.OnPointerClick(new PointerEventData(EventSystem.Current!));
    }

    public static void Type(InputField? field, string text)
    {
        Assert.NotNull(field);
        field.Text = text;
    }

    public void Dispose()
    {
        AppHostTeardown.Close(Host);
        AppSession.auth = null;
        AppSession.ResetSession();
        FirebaseAuth.DefaultInstance = null;
        CloudStorage.DefaultInstance = null;
        CameraTexture.SetSource(CameraTexture.FrontCameraName, null);
        if (!_ownsData) return;
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); }
        catch (IOException) { }
    }
}
