using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Morva.Engine.Hosting;

namespace Morva.Engine.Desktop;

/// <summary>
/// Runs the engine loop in a portrait, phone-shaped, resizable window: real time, frame pacing at the
/// target frame rate, mouse, wheel and keyboard into the engine's input, and the registered renderers
/// drawing the phone view, which is scaled to fit the window. Focus loss pauses the app; closing the
/// window quits it.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The frame rate when the app sets none (<see cref="Time.TargetFrameRate"/> of 0 or less).</summary>
    public const int DefaultFrameRate = 60;

    private static readonly Raylib_cs.Color ClearColor = new(28, 32, 42, 255);
    private static readonly Raylib_cs.Color BarColor = new(0, 0, 0, 255);

    private readonly List<IDesktopRenderer> _renderers = new();
    private readonly HashSet<IDesktopRenderer> _failedRenderers = new(ReferenceEqualityComparer.Instance);
    private readonly StringBuilder _typed = new();
    private readonly Stopwatch _clock;
    private RenderTexture2D _target;
    private int _appliedFrameRate = -1;
    private bool? _focused;

    private DesktopHost(DesktopOptions options)
    {
        Options = options;
        _clock = Stopwatch.StartNew();
        Context = new EngineContext(new EngineOptions
        {
            Platform = RuntimePlatform.Desktop,
            DataPath = options.DataPath,
            AssetsPath = options.AssetsPath,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            RealTime = () => _clock.Elapsed.TotalSeconds,
        });
        // A phone view of half a phone's pixels still stands for a phone's physical size.
        Context.Screen.Dpi = 420f * options.ScreenWidth / 1080f;
        Context.Log.Echo = true;
        Context.Application.UrlOpener = OpenInBrowser;
    }

    // the address is one argument of the opener, never part of a command line
    private static void OpenInBrowser(string url)
    {
        var start = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        using var process = System.Diagnostics.Process.Start(start);
    }

    public DesktopOptions Options { get; }
    public EngineContext Context { get; }

    /// <summary>Where the phone view sits in the window this frame.</summary>
    public PhoneViewport Viewport { get; private set; }

    /// <summary>The phone view of the last drawn frame (Screen size; GPU textures are stored bottom row first).</summary>
    public RenderTexture2D Target => _target;

    /// <summary>The target the frame's renderers draw into while they draw (one window per process): a renderer
    /// that draws off screen in between binds it again.</summary>
    internal static RenderTexture2D? DrawTarget { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs before every frame, after the window's own input was read (a script of user input feeds the engine
    /// here); it gets the frame's time step.
    /// </summary>
    public Action<DesktopHost, float>? BeforeFrame { get; set; }

    /// <summary>While set, the window's pointer (position and buttons) does not reach the app: a script drives it.</summary>
    public bool IgnoreWindowPointer { get; set; }

    private int? _stopCode;

    /// <summary>Ends the loop after this frame; the program exits with the code.</summary>
    public void Stop(int exitCode) => _stopCode ??= exitCode;

    /// <summary>Adds a renderer; renderers draw in ascending <see cref="IDesktopRenderer.Order"/> every frame.</summary>
    public void AddRenderer(IDesktopRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _renderers.Add(renderer);
        // stable: equal orders keep the order they were added in
        var sorted = _renderers.OrderBy(r => r.Order).ToList();
        _renderers.Clear();
        _renderers.AddRange(sorted);
    }

    /// <summary>
    /// Opens the window, lets <paramref name="build"/> make the scene and add renderers (the engine is
    /// current and the window open by then), and runs the loop until the window closes, the app quits or
    /// the frame budget of <see cref="DesktopOptions.Frames"/> is spent. Returns the process exit code.
    /// </summary>
    /// <summary>Raised once, when the first frame is on screen (start-up timing).</summary>
    public event Action? FirstFrameDrawn;

    private bool _firstFrameDrawn;

    public static int Run(DesktopOptions options, Action<DesktopHost> build)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(build);
        var host = new DesktopHost(options);
        return host.RunLoop(build);
    }

    private int RunLoop(Action<DesktopHost> build)
    {
        var previousContext = SynchronizationContext.Current;
        Context.MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(Context.SynchronizationContext);
        int exitCode = 0;
        bool windowOpen = false;
        try
        {
            if (!OpenWindow()) return 1;
            windowOpen = true;
            build(this);
            Loop();
            if (Options.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = 1;
            if (_stopCode is { } stopped && stopped != 0) exitCode = stopped;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            exitCode = 1;
        }
        finally
        {
            Context.NotifyQuit();
            if (windowOpen) CloseWindow();
            Context.Dispose();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        return exitCode;
    }

    /// <summary>Whether a window can be opened at all: on Linux there must be a display to talk to.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private bool OpenWindow()
    {
        // Without a display the native window library fails and then crashes the process: say why instead.
        if (!HasDisplay)
        {
            Console.Error.WriteLine("Morva: no display to open a window on (DISPLAY is not set); run under a desktop session or xvfb-run -a");
            return false;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !X11Probe.CanOpenDisplay())
        {
            Console.Error.WriteLine($"Morva: cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Options.ScreenWidth, Options.ScreenHeight, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Morva: could not open a window on display " + Environment.GetEnvironmentVariable("DISPLAY"));
            return false;
        }
        // The close button quits; Escape belongs to the app (it is the phone's back key).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Max(1, Options.ScreenWidth / 4), Math.Max(1, Options.ScreenHeight / 4));
        FitToMonitor();
        _target = LoadTarget(Options.ScreenWidth, Options.ScreenHeight);
        Viewport = PhoneViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Options.ScreenWidth, Options.ScreenHeight);
        return true;
    }

    /// <summary>Shrinks the first window, keeping the phone's shape, when it would not fit on the monitor.</summary>
    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / Options.ScreenWidth, mh * 0.9f / Options.ScreenHeight));
        if (scale >= 1f) return;
        Raylib.SetWindowSize((int)(Options.ScreenWidth * scale), (int)(Options.ScreenHeight * scale));
    }

    private static RenderTexture2D LoadTarget(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private void Loop()
    {
        var last = _clock.Elapsed;
        while (!Raylib.WindowShouldClose())
        {
            ApplyFrameRate();
            var now = _clock.Elapsed;
            float delta = Options.FixedFrameDelta ?? (FramesRun == 0 ? 1f / _appliedFrameRate : (float)(now - last).TotalSeconds);
            last = now;

            TrackFocus();
            FeedInput();
            BeforeFrame?.Invoke(this, delta);
            if (_stopCode is not null) break;
            Context.RunFrame(delta);
            Draw();
            Context.EndFrame();
            FramesRun++;

            if (Options.Frames is { } budget && FramesRun >= budget) break;
            if (Context.Application.QuitRequested || _stopCode is not null) break;
        }
    }

    private void ApplyFrameRate()
    {
        int wanted = Context.Clock.TargetFrameRate > 0 ? Context.Clock.TargetFrameRate : DefaultFrameRate;
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    // Pause on a change from focused to unfocused only: a window that never had focus (a virtual
    // display without a window manager) is not a backgrounded app.
    private void TrackFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (_focused is null) { _focused = focused; return; }
        if (focused == _focused) return;
        _focused = focused;
        Context.SetPaused(!focused);
    }

    private void FeedInput()
    {
        var input = Context.Input;
        var window = Raylib.GetMousePosition();
        bool onPhone = Viewport.Contains(window);
        if (!IgnoreWindowPointer) input.SetMousePosition(Viewport.WindowToScreen(window));
        for (int b = 0; b < 3 && !IgnoreWindowPointer; b++)
        {
            // A press on the bars beside the phone view touches nothing; a release always ends a touch.
            if (onPhone && Raylib.IsMouseButtonPressed((MouseButton)b)) input.PressMouseButton(b);
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) input.ReleaseMouseButton(b);
        }
        if (Raylib.IsFileDropped()) input.DropFiles(Raylib.GetDroppedFiles());
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(wheel);

        foreach (var (key, windowKey) in DesktopKeys.Map)
        {
            if (Raylib.IsKeyPressed(windowKey)) input.PressKey(key);
            if (Raylib.IsKeyReleased(windowKey)) input.ReleaseKey(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }

    private void Draw()
    {
        int sw = Context.Screen.Width, sh = Context.Screen.Height;
        if (_target.Texture.Width != sw || _target.Texture.Height != sh)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = LoadTarget(sw, sh);
        }

        Raylib.BeginTextureMode(_target);
        DrawTarget = _target;
        Raylib.ClearBackground(ClearColor);
        if (_renderers.Count == 0) DrawPlaceholder(sw, sh);
        foreach (var r in _renderers)
        {
            try { r.Draw(Context); }
            catch (Exception e)
            {
                // once per renderer: a broken renderer would otherwise flood the log every frame
                if (_failedRenderers.Add(r)) Debug.LogException(e);
            }
        }
        Raylib.EndTextureMode();
        DrawTarget = null;

        Viewport = PhoneViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), sw, sh);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        // GPU render targets are stored bottom row first: a negative source height draws them upright
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh),
            new Rectangle(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            FirstFrameDrawn?.Invoke();
        }
    }

    private void DrawPlaceholder(int sw, int sh)
    {
        int title = Math.Max(10, sh / 12), small = Math.Max(10, sh / 32);
        const string name = "Morva";
        Raylib.DrawText(name, (sw - Raylib.MeasureText(name, title)) / 2, sh / 3, title, new Raylib_cs.Color(235, 238, 245, 255));
        var frame = "frame " + Context.Clock.FrameCount;
        Raylib.DrawText(frame, (sw - Raylib.MeasureText(frame, small)) / 2, sh / 3 + title + small, small, new Raylib_cs.Color(150, 160, 180, 255));
    }

    /// <summary>Saves the phone view of the last drawn frame as a PNG file; false (and a log line) when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"could not save the screenshot to {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Debug.LogError($"could not save the screenshot to {path}");
        return ok;
    }

    private void CloseWindow()
    {
        foreach (var r in _renderers)
        {
            try { r.Unload(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        DesktopTextures.UnloadAll();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }
}
