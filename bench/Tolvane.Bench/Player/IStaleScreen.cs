namespace Tolvane.Bench.Player;

/// <summary>What the stale check needs of the screen it looks at: pictures of it, a whole redraw, and time passing.</summary>
public interface IStaleScreen
{
    /// <summary>Pixels across a picture.</summary>
    int Width { get; }

    /// <summary>Rows of a picture.</summary>
    int Height { get; }

    /// <summary>A picture of the screen, 4 bytes a pixel; null when none could be taken.</summary>
    byte[]? Grab();

    /// <summary>Makes the player draw its whole window afresh, and waits until it has.</summary>
    void Redraw();

    void Wait(double seconds);

    /// <summary>Keeps a picture as a file, for a person to look at.</summary>
    void Keep(byte[] picture, string path);
}
