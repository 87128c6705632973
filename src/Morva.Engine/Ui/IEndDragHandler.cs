/*
 * Lets a component respond when a pointer drag has ended.
 */
namespace Morva.Engine.Ui;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
