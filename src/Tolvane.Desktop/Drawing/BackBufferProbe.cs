using Raylib_cs;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Finds out whether the window's back buffer still holds the last frame after the swap, which drawing only what
/// changed relies on: twice, a frame drawn whole leaves two pixels of a colour of its own in the top-left corner,
/// and before the next frame draws anything they are read back. Both found again: the buffer is kept. A driver that
/// hands out another buffer at each swap shows the older buffer's pixels instead, and every frame is then drawn
/// whole. The frames after each probe are drawn whole too, so the marks are on screen for one frame only.
/// Main thread only (GL).
/// </summary>
public sealed unsafe class BackBufferProbe
{
    private const int Probes = 2;
    private static readonly Color[] Marks = { new(23, 201, 87, 255), new(211, 41, 173, 255) };

    private int probe;           // the probe under way (its mark was drawn and not yet read), or the next one
    private bool markDrawn;
    private readonly byte[] read = new byte[8];

    /// <summary>True once the buffer was found kept, false once found lost, null while unknown.</summary>
    public bool? Kept { get; private set; }

    /// <summary>Before anything of a frame is drawn: reads the mark of the last frame, if one was left (the frame must then be drawn whole).</summary>
    public bool BeforeFrame(int height)
    {
        if (!markDrawn) return false;
        markDrawn = false;
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = read) GlNative.ReadPixels(0, height - 1, 2, 1, GlNative.Rgba, GlNative.UnsignedByte, p);
        var mark = Marks[probe];
        for (int i = 0; i < 2; i++)
        {
            if (read[i * 4] == mark.R && read[i * 4 + 1] == mark.G && read[i * 4 + 2] == mark.B) continue;
            Kept = false;
            Log.Info("The window's back buffer is not kept over a swap: every frame is drawn whole");
            return true;
        }
        if (++probe < Probes) return true;
        Kept = true;
        Log.Info("The window's back buffer is kept over a swap");
        return true;
    }

    /// <summary>After a frame drawn whole, straight into the window: leaves the next mark while the answer is open.</summary>
    public void AfterWholeFrame()
    {
        if (Kept != null || markDrawn) return;
        Raylib.DrawRectangle(0, 0, 2, 1, Marks[probe]);
        Rlgl.DrawRenderBatchActive();
        markDrawn = true;
    }

    /// <summary>A frame that did not go straight to the window came between mark and reading: the probe starts over.</summary>
    public void Interrupted()
    {
        markDrawn = false;
        probe = 0;
    }
}
