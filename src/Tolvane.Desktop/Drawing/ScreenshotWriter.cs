using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>Writes the frame being drawn to a PNG file. Call after the frame's layers and before it is presented.</summary>
public static class ScreenshotWriter
{
    public static bool Write(string path, Tolvane.Engine.Logging.Log log)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) { log.Error($"Screenshot path '{path}' is not usable: {ex.Message}"); return false; }

        // Drawing is batched until the frame is presented: flush it so the read-back sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            byte[] png = EncodePng(image);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            log.Info($"Screenshot written to {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception ex)
        {
            log.Error($"Screenshot could not be written to {full}: {ex.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    // PNG whatever the file name's extension says.
    private static unsafe byte[] EncodePng(Image image)
    {
        int size = 0;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        byte* data = Raylib.ExportImageToMemory(image, type, &size);
        if (data == null || size <= 0) throw new InvalidOperationException("the frame could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }
}
