namespace Tolvane.Engine.Events;

/// <summary>A receiver that takes only some of the kinds its interfaces cover (an event trigger without entries for a kind).</summary>
public interface IChoosesUIEvents { bool WantsKind(UIEventKind kind); }
