/*
 * Follows pointer up if released over the same handler without dragging.
 */
namespace Tolvane.Engine.Events;

public interface IReceivesPointerClick { void OnPointerClick(PointerEvent e); }
