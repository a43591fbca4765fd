/*
 * Sent to the selection on Enter, or Space while KeyboardEnabled is on.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesSubmit { void OnSubmit(PointerEvent e); }
