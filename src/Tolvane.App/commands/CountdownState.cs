namespace Tolvane.App.Commands;

/// <summary>State of a timed trigger's countdown.</summary>
public enum CountdownState { Disarmed, Counting, Fired }
