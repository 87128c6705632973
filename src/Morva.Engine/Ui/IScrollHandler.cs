/*
 * Lets a component respond to scrolling, delivered as pointer data.
 */
namespace Morva.Engine.Ui;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
