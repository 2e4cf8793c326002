/*
 * Extends the event marker interface with one callback that takes the cancel event's data.
 */
namespace Switchback.Engine.UI;

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
