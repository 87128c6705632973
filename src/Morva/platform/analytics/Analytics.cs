using Morva.Engine;
using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>
/// The analytics event service of the desktop: events are kept in memory for the running engine and written
/// to the log; nothing leaves the machine.
/// </summary>
public sealed class Analytics : EngineModule
{
    /// <summary>How many events are kept; the oldest go first.</summary>
    public const int MaxKept = 1000;

    private readonly List<AnalyticsEvent> _events = new();

    /// <summary>The events reported in this engine, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>The analytics of the running engine; null with none running.</summary>
    public static Analytics? Current => EngineContext.Current?.GetModule<Analytics>();

    /// <summary>Reports an event to the running engine's analytics (logged only when no engine runs).</summary>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(entries);
        var e = new AnalyticsEvent(eventName, new Dictionary<string, object?>(entries));
        Current?.Add(e);
        Debug.Log("analytics: " + eventName + " {" + string.Join(", ", e.Entries.Keys) + "}");
    }

    private void Add(AnalyticsEvent e)
    {
        if (_events.Count >= MaxKept) _events.RemoveAt(0);
        _events.Add(e);
    }

    protected override void Shutdown() => _events.Clear();
}
