/*
 * Lets a component follow a drag through its pointer data.
 */
namespace Morva.Engine.Ui;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
