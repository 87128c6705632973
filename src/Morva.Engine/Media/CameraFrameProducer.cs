namespace Morva.Engine.Media;

/// <summary>
/// Produces camera frames on a worker thread and hands the newest one to the main thread without copying:
/// the worker fills a spare buffer, publishes it, and the main thread swaps it into the texture.
/// </summary>
internal abstract class CameraFrameProducer : IDisposable
{
    private readonly object _gate = new();
    private byte[]? _ready;
    private int _readyWidth, _readyHeight;
    private readonly Stack<byte[]> _spare = new();
    private readonly CancellationTokenSource _cts = new();
    private Task? _task;

    protected CancellationToken Stopping => _cts.Token;

    public void Start() => _task = Task.Factory.StartNew(() =>
    {
        try { Run(_cts.Token); }
        catch (OperationCanceledException) { }
        catch (Exception e) { Debug.LogError($"camera: frame source failed: {e.Message}"); }
    }, TaskCreationOptions.LongRunning);

    protected abstract void Run(CancellationToken ct);

    /// <summary>A buffer for the next frame (RGBA32, rows bottom-up).</summary>
    protected byte[] RentBuffer(int length)
    {
        lock (_gate)
            while (_spare.Count > 0)
            {
                var b = _spare.Pop();
                if (b.Length == length) return b;
            }
        return new byte[length];
    }

    /// <summary>Publishes a filled frame; an unconsumed older frame is recycled.</summary>
    protected void Publish(byte[] frame, int width, int height)
    {
        lock (_gate)
        {
            if (_ready is not null) _spare.Push(_ready);
            _ready = frame;
            _readyWidth = width;
            _readyHeight = height;
        }
    }

    /// <summary>The newest frame, if one arrived since the last call.</summary>
    public bool TryTake(out byte[] frame, out int width, out int height)
    {
        lock (_gate)
        {
            frame = _ready!;
            width = _readyWidth;
            height = _readyHeight;
            _ready = null;
            return frame is not null;
        }
    }

    public void Recycle(byte[] buffer)
    {
        lock (_gate) if (_spare.Count < 3) _spare.Push(buffer);
    }

    /// <summary>Sleeps until a point of the stopwatch; false when stopping.</summary>
    protected bool WaitUntil(System.Diagnostics.Stopwatch clock, double seconds, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            double left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return true;
            ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(left, 0.05)));
        }
        return false;
    }

    public virtual void Dispose()
    {
        _cts.Cancel();
        try { _task?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _cts.Dispose();
    }
}
