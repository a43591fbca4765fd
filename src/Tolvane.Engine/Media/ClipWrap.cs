namespace Tolvane.Engine.Media;

/// <summary>What a clip does when its run reaches an end of the clip.</summary>
public enum ClipWrap
{
    /// <summary>Stops there, showing that end's pose; its time goes back to 0.</summary>
    Once,
    /// <summary>Starts over from the other end.</summary>
    Loop,
    /// <summary>Turns round and runs the other way, back and forth.</summary>
    PingPong,
    /// <summary>Keeps showing that end's pose and goes on counting as playing; its time runs on past the end.</summary>
    Hold,
}
