/*
 * Sent innermost first to objects left, before any enter events.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesPointerExit { void OnPointerExit(PointerEvent e); }
