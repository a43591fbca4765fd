using System.Globalization;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// A check of drawing in parts, for tests and for hunting a layer that under-reports its damage: every Nth frame
/// (<see cref="Variable"/> = N) the frame drawn in parts is read back, drawn again whole and read back again, and
/// any pixel that differs is logged as an error with where it is. The whole frame is then the one shown.
/// Main thread only (GL); reads the framebuffer being drawn.
/// </summary>
public sealed unsafe class DamageCheck
{
    public const string Variable = "TOLVANE_CHECK_DAMAGE";

    // The same draw calls give the same pixels whether or not they are cut to a part; a little slack all the same.
    private const int Tolerance = 2;

    private readonly int every;
    private byte[] parts = Array.Empty<byte>(), whole = Array.Empty<byte>();
    private long checkedFrames, failedFrames;

    private DamageCheck(int every) { this.every = every; }

    /// <summary>The check the environment asks for, or null.</summary>
    public static DamageCheck? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(text)) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) n = 1;
        Log.Info($"Frames drawn in parts are checked against the whole frame every {n} frames");
        return new DamageCheck(n);
    }

    public bool Due(long frame) => frame % every == 0;

    /// <summary>Reads the frame as drawn in parts.</summary>
    public void TakeParts(int width, int height) => Read(ref parts, width, height);

    /// <summary>Reads the frame drawn whole and compares; the number of pixels that differ.</summary>
    public int CompareWhole(long frame, int width, int height, FrameDamage damage)
    {
        Read(ref whole, width, height);
        int differing = 0, firstX = -1, firstY = -1;
        for (int i = 0; i + 3 < width * height * 4; i += 4)
        {
            if (Math.Abs(parts[i] - whole[i]) <= Tolerance && Math.Abs(parts[i + 1] - whole[i + 1]) <= Tolerance
                && Math.Abs(parts[i + 2] - whole[i + 2]) <= Tolerance) continue;
            if (differing++ == 0) { firstX = i / 4 % width; firstY = height - 1 - i / 4 / width; }
        }
        checkedFrames++;
        if (differing > 0)
        {
            failedFrames++;
            Log.Error($"Damage check: frame {frame} drawn in parts differs from the whole frame in {differing} pixels, " +
                      $"the first at ({firstX}, {firstY}); parts drawn: {string.Join(" ", damage.Parts)}");
        }
        else if (checkedFrames % 60 == 1) Log.Info($"Damage check: {checkedFrames} frames drawn in parts matched the whole frame so far");
        return differing;
    }

    public void Report() => Log.Info($"Damage check: {checkedFrames} frames checked, {failedFrames} differed");

    private static void Read(ref byte[] into, int width, int height)
    {
        if (into.Length != width * height * 4) into = new byte[width * height * 4];
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        fixed (byte* p = into) GlNative.ReadPixels(0, 0, width, height, GlNative.Rgba, GlNative.UnsignedByte, p);
    }
}
