/*
 * Sent outermost first to the hit object and ancestors newly reached.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesPointerEnter { void OnPointerEnter(PointerEvent e); }
