/*
 * Turns the command line into a running desktop app, in two stages. Main parses the options,
 * points the server settings at the chosen port and stores what is needed later in static fields,
 * then hands control to DesktopHost.Run. The host calls BuildScene once the window is open; it
 * starts the backend task, installs the platform services and leaves the app's scene and the kit
 * samples to a callback that waits for the first frame. The static fields are the only link
 * between the stages, so Main must fill them before Run. When Run ends, Main waits for the backend
 * and disposes it.
 */
using Morva.Engine;
using Morva.Engine.Desktop;
using Morva.Engine.Desktop.Media;
using Morva.Engine.Desktop.Rendering;
using Morva.Engine.Desktop.Ui;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Data;
using Morva.Server;

namespace Morva.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 after printing the help, 2 for a bad option, and otherwise what the host's Run
    /// returns.
    /// </summary>
    public static int Main(string[] args)
    {
        DesktopOptions options;
        bool startBackend = true, seed = false;
        int backendPort = LocalBackend.Port;
        // The sample flags are static because BuildScene gets only the host; clearing them here
        // keeps a further call of Main in the same process from inheriting samples.
        s_kitSample = false;
        s_kitWeapons = false;
        s_kitToys = false;
        s_kitCreatures = false;
        s_kitProps = false;
        s_kitEffects = false;
        // Help counts only as the sole argument; beside others it goes through the normal parsing
        // below.
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: Morva.Desktop [options]\n" + DesktopOptions.Usage + AppUsage);
            return 0;
        }
        // Bad options surface here as FormatException, before a window or backend exists, so
        // returning needs no clean-up.
        try
        {
            options = DesktopOptions.Parse(args);
            var rest = options.Remaining;
            // An option that takes a value moves i on with ++i, so the value is not read as an
            // option itself on the next pass.
            for (int i = 0; i < rest.Count; i++)
            {
                var extra = rest[i];
                if (extra == "--no-backend") startBackend = false;
                else if (extra == "--seed") seed = true;
                else if (extra == "--location")
                {
                    if (i + 1 >= rest.Count) throw new FormatException("--location needs LON,LAT");
                    _location = ParseLocation(rest[++i]);
                }
                else if (extra == "--backend-port")
                {
                    // A missing value becomes an empty string, which fails the parse below and so
                    // gives the same message as a bad one. NumberStyles.None takes digits only:
                    // "8080" passes, while "+80", " 80", "0" and "65536" are refused.
                    var text = i + 1 < rest.Count ? rest[++i] : "";
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                        throw new FormatException($"--backend-port needs a port number, not '{text}'");
                    backendPort = port;
                }
                else if (extra == "--input" || extra.StartsWith("--input=", StringComparison.Ordinal))
                {
                    // Takes both "--input=FILE" and "--input FILE". A bare "--input=" is longer
                    // than "--input", so it yields an empty path and is refused instead of
                    // swallowing the next argument.
                    var path = extra.Length > "--input".Length ? extra["--input=".Length..] : i + 1 < rest.Count ? rest[++i] : "";
                    if (path.Length == 0) throw new FormatException("--input needs a script file");
                    if (!File.Exists(path)) throw new FormatException($"--input: no script file '{path}'");
                    _script = InputScript.Parse(File.ReadAllText(path), path);
                }
                else if (extra == "--kit-sample") s_kitSample = true;
                else if (extra == "--kit-weapons") s_kitWeapons = true;
                else if (extra == "--kit-toys") s_kitToys = true;
                else if (extra == "--kit-creatures") s_kitCreatures = true;
                else if (extra == "--kit-props") s_kitProps = true;
                else if (extra == "--kit-effects") s_kitEffects = true;
                else if (extra == "--microphone")
                {
                    var wav = i + 1 < rest.Count ? rest[++i] : "";
                    if (!File.Exists(wav)) throw new FormatException($"--microphone needs a WAV file, not '{wav}'");
                    Morva.Engine.Media.Microphone.Source = Morva.Engine.Media.MicrophoneSource.FromWavFile(wav);
                }
                else throw new FormatException($"unknown option '{extra}'");
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Morva: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage + AppUsage);
            return 2;
        }
        // The app talks to its server target (a setting, Personal by default): the backend on this machine, run here.
        if (AppServerSettings.Target != ServerTarget.Personal) startBackend = false;
        // Applies with --no-backend too: the app then talks to whatever listens on the given port
        // of this machine.
        if (backendPort != LocalBackend.Port)
        {
            AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = $"http://127.0.0.1:{backendPort}/" };
            // the bundles come from the same backend, unless a setting names another store
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ContentBundleSettings.StorageEndpointSetting)))
                ContentBundleSettings.StorageEndpoint = $"http://127.0.0.1:{backendPort}";
        }
        // The backend starts beside the window and the first frames; the app's first page waits for it.
        var dataPath = options.DataPath ?? ApplicationState.DefaultDataPath();
        // A local copy, so the delegate below keeps the value parsed here and does not read the
        // static field when it runs on another thread.
        var location = _location;
        if (startBackend)
        {
            // started once the window is open, so that loading it does not hold up the window
            _startBackend = () => Task.Run(() => LocalBackend.TryStart(dataPath, seed, backendPort, location));
            // Set only when a backend is to be started here; while it is null, InstallFacebook
            // leaves the log-in alone.
            _facebookIdentities = Path.Combine(dataPath, "backend", "facebook-identities.json");
        }
        try
        {
            return DesktopHost.Run(options, BuildScene);
        }
        finally
        {
            // Runs even if Run throws. If the window closes while the backend is still starting,
            // this blocks until the start is over, so that the server is disposed and not left
            // half started. Either null means there is nothing to dispose: no start was made, or
            // TryStart gave no server.
            _backendStart?.GetAwaiter().GetResult()?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static InputScript? _script;
    /// <summary>
    /// Null until BuildScene starts the backend, and for the whole run when none is started; a
    /// completed task with a null result means the start was tried without success.
    /// </summary>
    private static Task<Morva.Backend.BackendServer?>? _backendStart;
    private static Func<Task<Morva.Backend.BackendServer?>>? _startBackend;
    private static (double Longitude, double Latitude)? _location;

    /// <summary>"LON,LAT" in degrees, invariant decimal points; longitude -180..180, latitude -85..85.</summary>
    public static (double Longitude, double Latitude) ParseLocation(string text)
    {
        // "13.4,52.5" gives two parts and passes; with decimal commas, "13,4,52,5" gives four and
        // is refused. Spaces around a number are allowed.
        var parts = text.Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 2
            || !double.TryParse(parts[0], System.Globalization.NumberStyles.Float, inv, out var lon)
            || !double.TryParse(parts[1], System.Globalization.NumberStyles.Float, inv, out var lat)
            || lon is < -180 or > 180 || lat is < -85 or > 85)
            throw new FormatException($"--location wants LON,LAT in degrees (longitude -180..180, latitude -85..85), not '{text}'");
        return (lon, lat);
    }
    private static string? _facebookIdentities;

    /// <summary>
    /// The Facebook log-in of the desktop signs in as the first test identity of the backend run here (its file is
    /// the owner's only); without one the log-in is not offered by a stand-in.
    /// </summary>
    private static void InstallFacebook()
    {
        // a backend that did not start here (the port is another's) has other identities
        if (_backendStart is { IsCompletedSuccessfully: true, Result: null }) return;
        if (_facebookIdentities is null || !File.Exists(_facebookIdentities)) return;
        try
        {
            // Read as an array of objects with "Id" and "Password"; any other shape throws into
            // the catch below.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_facebookIdentities));
            foreach (var identity in doc.RootElement.EnumerateArray())
            {
                var id = identity.GetProperty("Id").GetString();
                var password = identity.GetProperty("Password").GetString();
                // A null or empty value only skips this entry, but an absent property makes
                // GetProperty throw and ends the search.
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(password)) continue;
                Morva.Platforms.FacebookSdk.Instance = new Morva.Platforms.LocalFacebookSdk(AppComposition.BackendUrl(),
                    new Morva.Platforms.FacebookTestAccount(id, password));
                return;
            }
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // The failure is only reported: start-up goes on with the Facebook instance unchanged.
            Console.Error.WriteLine("Morva: the Facebook test identities could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// Printed straight after DesktopOptions.Usage, hence the leading line break. The text is not
    /// tied to the parsing: a new option needs a branch in Main as well as a line here.
    /// </summary>
    private const string AppUsage = "\n  --input FILE        replay a script of user input (tap, drag, key, type, wait, wait-text, shot, quit)\n  --backend-port N    run the local backend on this port instead of 5000\n  --no-backend        do not start the local backend (use the one the server target names)\n  --seed              give a new local backend four demo accounts (ava_demo, ben_demo, cleo_demo, dan_demo), friends, POPs and a chat"
        + "\n  --kit-sample        place the content kit's sample objects in front of the camera"
        + "\n  --kit-weapons       place the content kit's weapons sample (turret, dummies, lob launcher, creature) in front of the camera"
        + "\n  --kit-toys          place the content kit's physics toys (planet and moons, bounce pad, fan, drag pool, sticky block, joystick ball, I/J/K/L walker)"
        + "\n  --kit-creatures     place the content kit's creature sample (wanderer, follower and ball, orbiter, rammer and dummy, lobber) in front of the camera"
        + "\n  --kit-effects       place the content kit's effects sample (a toy car recorded and replayed on a timeline; ripples on a click, paint wall, hover highlight, bird, motion) in front of the camera"
        + "\n  --kit-props         place the content kit's props sample (firecracker chains, talking sign, indicators, radar, sound zone, column) in front of the camera"
        + "\n  --location LON,LAT  where the simulated device starts (and a new backend's demo POPs lie), in degrees"
        + "\n  --microphone FILE   what the microphone hears (a WAV file; a tone by default)";

    private static bool s_kitSample;
    private static bool s_kitWeapons;
    private static bool s_kitToys;
    private static bool s_kitCreatures;
    private static bool s_kitProps;
    private static bool s_kitEffects;

    /// <summary>Builds the one scene the app runs in. The window is open and the engine current.</summary>
    private static void BuildScene(DesktopHost host)
    {
        if (_startBackend is { } startBackend)
        {
            // Called here and not in Main because the window is now open; Task.Run keeps the
            // blocking start off this thread.
            _backendStart = startBackend();
            ServerStartGate.WaitFor(_backendStart);
        }
        // start-up timing (bench/Morva.StartupTiming) waits for this line
        if (Environment.GetEnvironmentVariable("MORVA_STARTUP_MARK") == "1") host.FirstFrameDrawn += () => Console.WriteLine("first-frame-drawn");
        DesktopMedia.Install(host);
        if (_location is { } at) host.Context.GetModule<Morva.Platforms.LocationService>().SetPosition((float)at.Longitude, (float)at.Latitude);
        // a new data folder has no permission granted: the system prompt asks, and the grant is kept
        Morva.Platforms.PluginRuntime.Current.Permissions.AsksUser = true;
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        // the backend writes its test identities as it starts: they are read once it has
        if (_backendStart is { IsCompleted: false } starting)
        {
            // The continuation runs on a pool thread, however the start ended, so it only posts
            // InstallFacebook back to the main thread.
            var mainThread = host.Context.MainThread;
            starting.ContinueWith(_ => mainThread.Post(InstallFacebook), TaskScheduler.Default);
        }
        else
        {
            // Reached when no backend was started, where the null path makes the call return at
            // once, or when the start has already completed.
            InstallFacebook();
        }
        // The app's scene is built once the first frame is on screen, so the window shows at once (the host
        // draws the app's name until there are renderers); the input script starts with the scene.
        FrameCounter.Create();
        var script = _script;
        // Shared by the two lambdas below: the first-frame event sets it and StartOnceDrawn tests
        // it before running the build.
        var drawn = false;
        host.FirstFrameDrawn += () => drawn = true;
        new SceneObject("app_start").AddComponent<StartOnceDrawn>().Configure(() => drawn, () =>
        {
            script?.Attach(host);
            AppComposition.Build(host.Context.Scene);
            host.AddRenderer(new SceneRenderer());
            host.AddRenderer(new UiRenderer());
            // The flags are independent, so several samples can be placed in one run. They are
            // created after the app's scene is built.
            if (s_kitSample) KitSample.Create();
            if (s_kitWeapons) KitWeaponsSample.Create();
            if (s_kitToys) KitToysSample.Create();
            if (s_kitCreatures) KitCreaturesSample.Create();
            if (s_kitProps) KitPropsSample.Create();
            // One flag, two samples: the recorded timeline and the visual effects are separate
            // components that together make up --kit-effects.
            if (s_kitEffects) KitKeyframesSample.Create();
            if (s_kitEffects) KitVisualEffectsSample.Create();
        });
    }
}
