/*
 * Goes to the hit object or its nearest receiving ancestor.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesPointerDown { void OnPointerDown(PointerEvent e); }
