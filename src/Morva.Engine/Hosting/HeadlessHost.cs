using Morva.Engine.Input;

namespace Morva.Engine.Hosting;

/// <summary>
/// Runs the engine loop without a window, one fixed frame delta at a time: for tests and tools.
/// While a frame runs, the calling thread has the engine's synchronization context, so `await`
/// in app code resumes on a later frame of this loop.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataPath;
    private bool _quit, _disposed;

    public HeadlessHost(float frameDelta = 1f / 60f, EngineOptions? options = null)
    {
        if (frameDelta <= 0f) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
        options ??= new EngineOptions();
        if (options.DataPath is null)
        {
            _ownedDataPath = Path.Combine(Path.GetTempPath(), "morva-headless-" + Guid.NewGuid().ToString("N"));
            options = options with { DataPath = _ownedDataPath };
        }
        Context = new EngineContext(options);
        Context.MakeCurrent();
    }

    public float FrameDelta { get; set; }
    public EngineContext Context { get; }
    public Scenes.Scene Scene => Context.Scene;
    public InputState Input => Context.Input;
    public EngineLog Log => Context.Log;
    public bool HasQuit => _quit;

    /// <summary>Runs one frame; false once the app has quit.</summary>
    public bool Step()
    {
        if (_quit) return false;
        Context.MakeCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context.SynchronizationContext);
        try
        {
            Context.RunFrame(FrameDelta);
            Context.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (Context.Application.QuitRequested) Quit();
        return !_quit;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames && Step(); i++) { }
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, letting real time pass between frames (for work on other threads:
    /// HTTP, sockets, ffmpeg). False when the timeout passes first.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            if (!Step()) return condition();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));

    public void Pause() => Context.SetPaused(true);
    public void Resume() => Context.SetPaused(false);

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Context.NotifyQuit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Quit();
        Context.Dispose();
        if (_ownedDataPath is not null)
        {
            try { if (Directory.Exists(_ownedDataPath)) Directory.Delete(_ownedDataPath, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
