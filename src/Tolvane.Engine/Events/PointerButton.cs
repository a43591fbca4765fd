/*
 * Names the button a pointer event carries; its zero value is Primary.
 */
namespace Tolvane.Engine.Events;

public enum PointerButton { Primary = 0, Secondary = 1, Middle = 2 }
