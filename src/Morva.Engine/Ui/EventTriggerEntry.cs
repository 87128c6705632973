namespace Morva.Engine.Ui;

/// <summary>One entry of an <see cref="EventTrigger"/>: the event it answers and what runs then.</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId;
    public UiEvent<EventData> Callback = new();
}
