/*
 * Lets a component respond to clicks, receiving the pointer's data.
 */
namespace Morva.Engine.Ui;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
