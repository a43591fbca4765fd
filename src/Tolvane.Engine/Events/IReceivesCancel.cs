/*
 * Sent on Escape to the selection itself, never to its ancestors.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesCancel { void OnCancel(PointerEvent e); }
