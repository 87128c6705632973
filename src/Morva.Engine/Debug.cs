namespace Morva.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine's debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>The engine's debug log: plain text lines, kept in a bounded buffer that tests can read.</summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly Queue<LogLine> _lines = new();

    public int Capacity { get; set; } = 4000;

    /// <summary>Also write every line to standard error (the desktop host turns this on).</summary>
    public bool Echo { get; set; }

    public event Action<LogLine>? LineWritten;

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, EngineContext.Current?.Clock.FrameCount ?? 0);
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Capacity) _lines.Dequeue();
        }
        if (Echo) Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        LineWritten?.Invoke(line);
    }

    public LogLine[] Lines { get { lock (_gate) return _lines.ToArray(); } }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _lines)
                if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (_gate) _lines.Clear(); }
}

/// <summary>Writes to the current engine's log (or standard error when no engine runs).</summary>
public static class Debug
{
    private static readonly EngineLog Fallback = new() { Echo = true };

    private static EngineLog Target => EngineContext.Current?.Log ?? Fallback;

    public static void Log(object? message) => Target.Write(LogLevel.Info, message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Target.Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void LogError(object? message) => Target.Write(LogLevel.Error, message?.ToString() ?? "null");
    public static void LogException(Exception e) => Target.Write(LogLevel.Error, e.ToString());
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
}
