namespace Tolvane.Engine.UI;

/// <summary>How a scroll view's content may move beyond its viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past an edge, resisting more the further it goes, and springs back.</summary>
    Elastic,
    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
