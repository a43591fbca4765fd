namespace Tolvane.Engine.Events;

/// <summary>Told when a press lands on an object that can be dragged, before the drag threshold is crossed.</summary>
public interface IReceivesPotentialDrag { void OnInitializePotentialDrag(PointerEvent e); }
