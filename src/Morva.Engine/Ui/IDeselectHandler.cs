/*
 * Lets a component respond to deselection, receiving general event data.
 */
namespace Morva.Engine.Ui;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(EventData eventData);
}
