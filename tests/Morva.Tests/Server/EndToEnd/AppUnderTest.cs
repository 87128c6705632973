using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Tests.Server.EndToEnd;

/// <summary>
/// The whole app scene (resolver host, installer with every system, storage manager, socket, push stand-in and
/// the automated cases' runner object) on its own headless engine, against one backend on this machine. The
/// resolver's registry is process-wide, so it is cleared once the scene has started: several apps then run
/// side by side. Act on an app through <see cref="Do"/>, which makes its engine the current one.
/// </summary>
internal sealed class AppUnderTest : IDisposable
{
    public const float Longitude = 13.4050f;
    public const float Latitude = 52.5200f;

    private static int _running;
    private readonly bool _ownsData;

    /// <param name="keepRegistry">Leave the resolver's registry filled (for one app that inspects it).</param>
    /// <param name="extend">Adds objects under the resolver host while the scene is made (flow states under test).</param>
    public AppUnderTest(string backendUrl, string? dataPath = null, bool keepRegistry = false, Action<Morva.Engine.Scenes.SceneObject>? extend = null)
    {
        _ownsData = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "morva-e2e-" + Guid.NewGuid().ToString("N"));
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppServerSettings.Target = ServerTarget.Personal;
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = backendUrl };
        Host = new HeadlessHost(options: new EngineOptions { DataPath = DataPath });
        _running++;
        Directory.CreateDirectory(DataPath);
        var location = Host.Context.GetModule<LocationService>();
        location.SetPosition(Longitude, Latitude);
        location.Start();
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        Parts = AppComposition.Build(Host.Scene, new AppCompositionOptions { WithTestsRunner = true, Extend = extend });
        Host.Step();
        if (!keepRegistry) Resolve.Clear();
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public AppSceneParts Parts { get; }
    public CommonSystemsInstaller Systems => Parts.Installer;
    public IUserPresenceCanSet Presence => (IUserPresenceCanSet)Systems.UserPresence;

    public string ProfileId => Systems.UserPresence.CurrentLocalProfile?.Id ?? throw new InvalidOperationException("nobody is signed in");

    /// <summary>Runs app code with this app's engine current and its runner hosting the routines of plain objects.</summary>
    public void Do(Action action)
    {
        Host.Context.MakeCurrent();
        StaticRoutineHost.Define(Parts.TestsRunner!.GetComponent<StaticRoutineHost>()!);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Context.SynchronizationContext);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Answers a request of this app, stepping every given app meanwhile (real time passing).</summary>
    public T Call<T>(Action<FailableRequest<T>> call, params AppUnderTest[] alsoRunning)
    {
        var (value, failure) = TryCall(call, alsoRunning);
        Assert.True(failure is null, "the call failed: " + failure + "\n" + string.Join("\n", Host.Log.Lines.TakeLast(30).Select(l => l.Text)));
        return value!;
    }

    public void Call(Action<FailableRequest> call, params AppUnderTest[] alsoRunning)
    {
        bool done = false;
        string? failure = null;
        Do(() => call(new FailableRequest(() => done = true, f => failure = f.LocalizedMessage ?? "")));
        PumpAll(() => done || failure is not null, alsoRunning.Prepend(this).ToArray());
        Assert.True(done, "the call failed: " + failure);
    }

    public (T? Value, string? Failure) TryCall<T>(Action<FailableRequest<T>> call, params AppUnderTest[] alsoRunning)
    {
        bool done = false;
        T? answer = default;
        string? failure = null;
        Do(() => call(new FailableRequest<T>(v => { answer = v; done = true; }, f => failure = f.LocalizedMessage ?? "")));
        PumpAll(() => done || failure is not null, alsoRunning.Prepend(this).ToArray());
        return (answer, failure);
    }

    /// <summary>Steps the apps until the condition holds; fails the test after the time-out.</summary>
    public static void PumpAll(Func<bool> condition, AppUnderTest[] apps, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return;
            foreach (var app in apps)
            {
                app.Host.Context.MakeCurrent();
                app.Host.Step();
            }
            Thread.Sleep(1);
        }
        Assert.True(condition(), "timed out; log of the first app:\n" + string.Join("\n", apps[0].Host.Log.Lines.TakeLast(40).Select(l => l.Text)));
    }

    public void Pump(Func<bool> condition, params AppUnderTest[] alsoRunning) => PumpAll(condition, alsoRunning.Prepend(this).ToArray());

    public void Dispose()
    {
        Host.Context.MakeCurrent();
        Host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
        // the process-wide stand-ins are the platform's: they go with the last app
        if (--_running == 0)
        {
            AppServerSettings.Reset();
            AppSession.auth = null;
            AppSession.ResetSession();
            FirebaseAuth.DefaultInstance = null;
            CloudStorage.DefaultInstance = null;
        }
        if (!_ownsData) return;
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); }
        catch (IOException) { }
    }
}
