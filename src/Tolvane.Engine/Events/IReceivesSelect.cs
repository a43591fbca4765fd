namespace Tolvane.Engine.Events;

/// <summary>Selection events: the record is a <see cref="PointerEvent"/> when a pointer press caused the change.</summary>
public interface IReceivesSelect { void OnSelect(UIEventData e); }
