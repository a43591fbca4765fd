/*
 * Runs ffmpeg once per call, with raw pixels passing through its standard streams: one method
 * reads a screen area from its output into an array, the other feeds such an array to its input to
 * be written as an image file.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tolvane.Bench.Player;

/// <summary>One picture of part of an X display, exact to the pixel (4 bytes a pixel, blue first), taken by ffmpeg's x11grab.</summary>
public static class ScreenGrab
{
    public static byte[]? Take(string display, ScreenArea area)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[]
                 {
                     "-hide_banner", "-loglevel", "error", "-f", "x11grab", "-draw_mouse", "0",
                     "-video_size", $"{area.Width}x{area.Height}", "-i", $"{display}+{area.X},{area.Y}",
                     "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "bgr0", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        // Drained in the background, so that ffmpeg cannot stall on a full error pipe while its
        // picture is being copied.
        var errors = p.StandardError.ReadToEndAsync();
        using var picture = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(picture);
        p.WaitForExit(10000);
        _ = errors.Result;
        // A failed or cut-short grab shows as a wrong length and gives null: 640x360 must yield
        // exactly 921600 bytes. The cast makes the product 64-bit.
        return picture.Length == (long)area.Width * area.Height * 4 ? picture.ToArray() : null;
    }

    /// <summary>Writes a picture as a PNG (through ffmpeg), for a person to look at.</summary>
    public static void SavePng(byte[] picture, int width, int height, string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        // Raw video has no header, so pixel format and size must stand before -i and match the
        // array; -y overwrites an existing file.
        foreach (var a in new[]
                 {
                     "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "bgr0",
                     "-s", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"), "-i", "pipe:0", "-frames:v", "1", path,
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(picture);
        // Closing the input marks the end of the picture data for ffmpeg.
        p.StandardInput.Close();
        p.WaitForExit(10000);
        _ = errors.Result;
    }
}
