namespace Morva.Engine.Media;

/// <summary>
/// The live picture of a device camera. Frames come from the camera's <see cref="CameraSource"/> (a moving
/// test picture unless set with <see cref="SetSource"/>) on a worker thread and are swapped into
/// <see cref="Texture"/> at the start of each frame. Until the first frame arrives the picture is 16 x 16.
/// </summary>
public sealed class CameraTexture
{
    public const string BackCameraName = "Back Camera";
    public const string FrontCameraName = "Front Camera";
    private const int PlaceholderSize = 16;

    private static readonly object SourcesGate = new();
    private static readonly Dictionary<string, CameraSource> Sources = new(StringComparer.Ordinal);

    private CameraFrameProducer? _producer;
    private MediaModule? _module;
    private bool _paused;
    private int _frameUpdated = -1;

    public CameraTexture() : this(BackCameraName) { }

    public CameraTexture(string? deviceName, int requestedWidth = 640, int requestedHeight = 480, int requestedFPS = 30)
    {
        Texture = new Texture2D(PlaceholderSize, PlaceholderSize, TextureFormat.RGBA32) { Name = "camera " + deviceName };
        DeviceName = string.IsNullOrEmpty(deviceName) ? BackCameraName : deviceName;
        RequestedWidth = Math.Clamp(requestedWidth, PlaceholderSize, 4096);
        RequestedHeight = Math.Clamp(requestedHeight, PlaceholderSize, 4096);
        RequestedFPS = Math.Clamp(requestedFPS, 1, 120);
    }

    /// <summary>The cameras: the back camera first, the front camera last.</summary>
    public static CameraDevice[] Devices => [new(BackCameraName, false), new(FrontCameraName, true)];

    /// <summary>Sets where a camera's frames come from from its next start on (a process-wide setting).</summary>
    public static void SetSource(string deviceName, CameraSource? source)
    {
        lock (SourcesGate)
        {
            if (source is null) Sources.Remove(deviceName);
            else Sources[deviceName] = source;
        }
    }

    public static CameraSource GetSource(string deviceName)
    {
        lock (SourcesGate) return Sources.TryGetValue(deviceName, out var s) ? s : new TestPatternCameraSource();
    }

    /// <summary>The picture: the same texture object for the camera's life, resized by the first frame.</summary>
    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public FilterMode FilterMode { get => Texture.FilterMode; set => Texture.FilterMode = value; }
    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFPS { get; }
    public bool IsPlaying => _producer is not null && !_paused;
    /// <summary>Clockwise degrees that turn the picture upright, as the camera reports.</summary>
    public int VideoRotationAngle { get; private set; }
    /// <summary>The camera delivers its picture upside down.</summary>
    public bool VideoVerticallyMirrored { get; private set; }
    public Color32[] GetPixels32() => Texture.GetPixels32();
    public Color GetPixel(int x, int y) => Texture.GetPixel(x, y);

    /// <summary>A new picture arrived at the start of this frame.</summary>
    public bool DidUpdateThisFrame => _module is not null && _frameUpdated == _module.Context.Clock.FrameCount;

    public void Play()
    {
        if (_producer is not null) { _paused = false; return; }
        if (!IsKnownDevice(DeviceName)) { Debug.LogWarning($"camera: no device named '{DeviceName}'"); return; }
        var source = GetSource(DeviceName);
        VideoRotationAngle = source.RotationAngle;
        VideoVerticallyMirrored = source.VerticallyMirrored;
        _module = MediaModule.Current;
        _producer = source.Open(RequestedWidth, RequestedHeight, RequestedFPS);
        _producer.Start();
        _paused = false;
        _module.AddCamera(this);
    }

    /// <summary>Keeps the last picture and takes no new ones until played again.</summary>
    public void Pause() { if (_producer is not null) _paused = true; }

    public void Stop()
    {
        _module?.RemoveCamera(this);
        _producer?.Dispose();
        _producer = null;
        _paused = false;
    }

    /// <summary>Swaps the newest produced frame in (main thread, start of the frame).</summary>
    internal void PumpFrame()
    {
        if (_producer is null || !_producer.TryTake(out var frame, out int w, out int h)) return;
        if (_paused) { _producer.Recycle(frame); return; }
        var old = Texture.SwapBuffer(frame, w, h, TextureFormat.RGBA32);
        _producer.Recycle(old);
        _frameUpdated = _module!.Context.Clock.FrameCount;
    }

    private static bool IsKnownDevice(string name) => name is BackCameraName or FrontCameraName;
}
