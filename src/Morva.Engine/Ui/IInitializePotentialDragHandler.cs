/*
 * Lets a component respond to a potential drag being initialized.
 */
namespace Morva.Engine.Ui;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
