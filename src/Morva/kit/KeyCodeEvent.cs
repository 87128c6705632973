using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its events as a key goes down, goes up and (while wired) is held.</summary>
public class KeyCodeEvent : SceneComponent
{
    public Key key;
    public UiEvent KeyPressedEvent = new();
    public UiEvent KeyReleasedEvent = new();
    public UiEvent KeyBeingPressedEvent = new();

    protected override void Update()
    {
        if (key == Key.None) return;
        if (Input.GetKeyDown(key)) KeyPressedEvent.Invoke();
        if (Input.GetKeyUp(key)) KeyReleasedEvent.Invoke();
        if (KeyBeingPressedEvent.PersistentListenerCount > 0 && Input.GetKey(key)) KeyBeingPressedEvent.Invoke();
    }
}
