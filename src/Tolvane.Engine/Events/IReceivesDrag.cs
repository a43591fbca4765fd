/*
 * Follows begin-drag in the same frame, then each frame the pointer moves.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesDrag { void OnDrag(PointerEvent e); }
