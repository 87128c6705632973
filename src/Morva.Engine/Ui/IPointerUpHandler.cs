/*
 * Lets a component respond to a pointer press being released.
 */
namespace Morva.Engine.Ui;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
