using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tolvane.Bench.Player;

/// <summary>
/// A 60 Hz capture of part of an X display by ffmpeg (x11grab, the pointer left out) while something plays.
/// ffmpeg stamps each picture with the wall clock as it grabs it and checksums all its pixels; the benchmark reads
/// a grey copy to see flashes and subtitle lines (at half size, unless the subtitle band is kept: a line's letters
/// need every pixel). Frames come back on the steady clock.
/// </summary>
public sealed partial class ScreenCapture : IDisposable
{
    public const int Rate = 60;

    private readonly Process process;
    private readonly bool keepBand;
    private readonly int greyWidth, greyHeight;
    private readonly double steadyLessWall;
    private readonly Thread pictures;
    private readonly List<(long Micros, uint Hash)> stamps = new();
    private readonly List<(double White, double Dark, byte[]? Band)> looks = new();

    private ScreenCapture(Process process, ScreenArea area, bool keepBand)
    {
        this.process = process;
        this.keepBand = keepBand;
        greyWidth = GreySize(area.Width, keepBand);
        greyHeight = GreySize(area.Height, keepBand);
        steadyLessWall = Clock.Steady() - Clock.Wall();
        process.ErrorDataReceived += (_, e) => Stamp(e.Data);
        process.BeginErrorReadLine();
        pictures = new Thread(ReadPictures) { IsBackground = true, Name = "screen capture" };
        pictures.Start();
    }

    /// <summary>Starts capturing <paramref name="area"/> of <paramref name="display"/>; with <paramref name="keepBand"/> the subtitle band of every picture is kept.</summary>
    public static ScreenCapture Start(string display, ScreenArea area, bool keepBand = false)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[]
                 {
                     "-hide_banner", "-nostats", "-loglevel", "info",
                     "-f", "x11grab", "-draw_mouse", "0", "-framerate", Rate.ToString(CultureInfo.InvariantCulture),
                     "-video_size", $"{area.Width}x{area.Height}", "-i", $"{display}+{area.X},{area.Y}",
                     "-copyts", "-vf", $"showinfo,scale={GreySize(area.Width, keepBand)}:{GreySize(area.Height, keepBand)}:flags=area,format=gray",
                     "-fps_mode", "passthrough", "-f", "rawvideo", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        return new ScreenCapture(Process.Start(psi)!, area, keepBand);
    }

    private static int GreySize(int size, bool keepBand) => keepBand ? size : size / 2;

    /// <summary>Whether ffmpeg has handed over at least one picture.</summary>
    public bool Capturing { get { lock (looks) return looks.Count > 0; } }

    /// <summary>Ends the capture and gives its pictures in order.</summary>
    public List<CapturedFrame> Stop()
    {
        if (!process.HasExited)
        {
            try { process.StandardInput.Write('q'); process.StandardInput.Flush(); } catch (IOException) { }
            if (!process.WaitForExit(3000)) process.Kill();
        }
        process.WaitForExit();
        pictures.Join(3000);
        var frames = new List<CapturedFrame>();
        lock (stamps) lock (looks)
        {
            int n = Math.Min(stamps.Count, looks.Count);
            for (int i = 0; i < n; i++)
                frames.Add(new CapturedFrame(stamps[i].Micros / 1e6 + steadyLessWall, stamps[i].Hash, looks[i].White, looks[i].Dark, looks[i].Band));
        }
        return frames;
    }

    [GeneratedRegex(@"\bn:\s*(\d+)\s+pts:\s*(\d+)\s.*\bchecksum:([0-9A-Fa-f]{8})")]
    private static partial Regex ShowInfo();

    private void Stamp(string? line)
    {
        if (line == null || ShowInfo().Match(line) is not { Success: true } m) return;
        lock (stamps)
            stamps.Add((long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), uint.Parse(m.Groups[3].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
    }

    // The grey pictures: the white share of the picture area above the subtitle band, the black share of all of it,
    // and the band itself when kept.
    private void ReadPictures()
    {
        var stream = process.StandardOutput.BaseStream;
        var grey = new byte[greyWidth * greyHeight];
        var band = SubtitleBand.Of(greyWidth, greyHeight);
        int pictureRows = band.Top;
        try
        {
            while (true)
            {
                stream.ReadExactly(grey);
                long white = 0, dark = 0;
                for (int i = 0; i < grey.Length; i++)
                {
                    if (grey[i] < 16) dark++;
                    if (i < pictureRows * greyWidth && grey[i] >= 225) white++;
                }
                byte[]? kept = keepBand ? band.Cut(grey, greyWidth) : null;
                lock (looks) looks.Add((white / (double)(pictureRows * greyWidth), dark / (double)grey.Length, kept));
            }
        }
        catch (EndOfStreamException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
