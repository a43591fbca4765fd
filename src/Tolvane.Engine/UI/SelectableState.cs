namespace Tolvane.Engine.UI;

/// <summary>The visual state of a control.</summary>
public enum SelectableState { Normal, Highlighted, Pressed, Selected, Disabled }
