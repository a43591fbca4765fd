using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle (the viewport of a scroll view).</summary>
public class UIClipRect : Component { }
