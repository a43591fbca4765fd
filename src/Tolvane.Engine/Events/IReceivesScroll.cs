/*
 * Bubbles from the hit object; ScrollDelta is zeroed again after delivery.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesScroll { void OnScroll(PointerEvent e); }
