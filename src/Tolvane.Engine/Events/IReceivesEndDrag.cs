/*
 * Sent to the dragged object on release, after any drop.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesEndDrag { void OnEndDrag(PointerEvent e); }
