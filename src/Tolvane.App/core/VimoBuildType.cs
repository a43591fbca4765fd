namespace Tolvane.App.Core;

/// <summary>Which of the two builds the application is. Stored as a 32-bit integer.</summary>
public enum VimoBuildType
{
    /// <summary>Tutorial and reset targets, one subtitle displayer per portrait, watched state kept in memory only.</summary>
    Event = 0,
    /// <summary>Main menu, watched state persisted, one shared subtitle displayer.</summary>
    Public = 1,
}
