using Morva.Engine.Ui;

namespace Morva.Foundation;

/// <summary>Subscribing code to an event trigger's entries.</summary>
public static class EventTriggerMore
{
    /// <summary>Adds an entry of the given event type whose callback runs onEvent; blocks is not used.</summary>
    public static void Subscribe(this EventTrigger eventTrigger, EventTriggerType entryType, Action<EventData> onEvent, bool blocks = false)
    {
        ArgumentNullException.ThrowIfNull(eventTrigger);
        ArgumentNullException.ThrowIfNull(onEvent);
        var entry = new EventTriggerEntry { EventId = entryType };
        entry.Callback.AddListener(onEvent);
        eventTrigger.Triggers.Add(entry);
    }
}
