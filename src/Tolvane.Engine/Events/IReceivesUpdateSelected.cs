namespace Tolvane.Engine.Events;

/// <summary>Told once per frame while its object is the selection.</summary>
public interface IReceivesUpdateSelected { void OnUpdateSelected(UIEventData e); }
