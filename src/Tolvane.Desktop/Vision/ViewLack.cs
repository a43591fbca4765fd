namespace Tolvane.Desktop.Vision;

/// <summary>What keeps the pictures the tracker recognises from being announced, as the visitor can mend it.</summary>
public enum ViewLack
{
    /// <summary>Nothing to mend: nothing recognised, a picture announced, or one well in view that is about to be.</summary>
    None,
    /// <summary>The one picture recognised is too small in the frame.</summary>
    TooFar,
    /// <summary>The one picture recognised is larger than the frame can hold.</summary>
    TooClose,
    /// <summary>The one picture recognised is well in view but moves about too much.</summary>
    NotSteady,
    /// <summary>Several pictures are recognised and none of them is well in view.</summary>
    Several,
}
