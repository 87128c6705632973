using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Reports presses on its element and nothing else (clicks and drags pass on).</summary>
public class NonBlockingTrigger : SceneComponent, IPointerDownHandler
{
    private readonly SubscribedEvent<PointerEventData> _pointerDown = new();

    public SubscribedEvent<PointerEventData> PointerDown => _pointerDown;

    public void OnPointerDown(PointerEventData eventData) => _pointerDown.Invoke(eventData);
}
