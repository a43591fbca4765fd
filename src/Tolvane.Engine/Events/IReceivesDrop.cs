/*
 * Sent on releasing a drag, before end-drag, to the receiver under the pointer.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesDrop { void OnDrop(PointerEvent e); }
