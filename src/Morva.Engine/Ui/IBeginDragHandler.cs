/*
 * Lets a component respond when a pointer begins a drag.
 */
namespace Morva.Engine.Ui;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
