namespace Morva.Platforms;

/// <summary>
/// The system toasts: shown one at a time for their duration, in the order they were made, as the phone does.
/// At most <see cref="MaxWaiting"/> wait behind the one showing; further toasts are dropped.
/// </summary>
public sealed class ToastQueue
{
    public const int MaxWaiting = 5;
    private readonly Queue<(string Text, float Seconds)> _waiting = new();
    private float _left;

    /// <summary>The toast on screen, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>Every toast shown so far, in order.</summary>
    public List<string> Shown { get; } = new();

    public int WaitingCount => _waiting.Count;

    public void Show(string? text, float seconds)
    {
        text ??= "";
        if (Current is null) { Begin(text, seconds); return; }
        if (_waiting.Count >= MaxWaiting)
        {
            Engine.Debug.LogWarning("toast dropped: too many toasts waiting");
            return;
        }
        _waiting.Enqueue((text, seconds));
    }

    internal void Tick(float seconds)
    {
        if (Current is null) return;
        _left -= seconds;
        if (_left > 0f) return;
        Current = null;
        if (_waiting.TryDequeue(out var next)) Begin(next.Text, next.Seconds);
    }

    private void Begin(string text, float seconds)
    {
        Current = text;
        _left = MathF.Max(0.1f, seconds);
        Shown.Add(text);
    }
}
