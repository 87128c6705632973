namespace Morva.Engine.Ui;

/// <summary>What an event handler is told; a handler that consumes the event marks it used.</summary>
public class EventData
{
    public EventData(EventSystem eventSystem) { EventSystem = eventSystem; }

    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public Morva.Engine.Scenes.SceneObject? SelectedObject => EventSystem.CurrentSelectedObject;
}
