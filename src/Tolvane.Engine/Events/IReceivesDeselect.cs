/*
 * Sent before the new object's select; handlers cannot change the selection.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesDeselect { void OnDeselect(UIEventData e); }
