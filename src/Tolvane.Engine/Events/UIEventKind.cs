namespace Tolvane.Engine.Events;

/// <summary>Kinds of event the router delivers. The first four are the synthetic kinds other components send.</summary>
public enum UIEventKind
{
    PointerUp, PointerDown, Submit, Cancel,
    PointerEnter, PointerExit, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Drop, Scroll,
    Select, Deselect, UpdateSelected,
}
