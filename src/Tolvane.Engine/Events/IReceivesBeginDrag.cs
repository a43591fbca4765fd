/*
 * Sent once the press has moved DragThreshold pixels, before the first drag.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesBeginDrag { void OnBeginDrag(PointerEvent e); }
