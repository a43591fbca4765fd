/*
 * Sent on release, or earlier when another object's drag takes over.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesPointerUp { void OnPointerUp(PointerEvent e); }
