/*
 * Encodes one source video in nine codings, puts each under a portrait's name in a private copy of
 * the content, and adds a text file posing as a tenth. The media are packed into an archive, a
 * walk file shows the portraits one after another, and a single player run goes through them all.
 * The verdict comes from that run's log afterwards: a first-picture line for each coding and one
 * error for the text file. Encoding must be finished before packing, and packing before the player
 * starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Video;
using Tolvane.Engine.Content;
using Tolvane.TestSupport;

namespace Tolvane.Media.Tests;

/// <summary>
/// Portrait videos in every common coding, played by the real player with its real tracker (the vision runtime
/// loaded beside libvlc, as in use): a walk visits one portrait per coding, and each story is seen from its first
/// picture (picture 0); a file that is no video is refused with one error line naming it. The player runs until it is asked
/// to stop.
/// </summary>
public class VideoFormatsWindowTests
{
    /// <summary>
    /// Spaces the walk's steps: ten portraits appear at 0, 3.5, 7 and so on up to 31.5 seconds. A
    /// shorter time leaves a slow decoder less room to show its first picture.
    /// </summary>
    private const double SecondsPerPortrait = 3.5;

    // Portrait, ffmpeg's arguments for its two-second video (the file keeps its .mp4 name: libvlc reads the content).
    private static readonly (string Portrait, string Coding, string[] Ffmpeg)[] Codings =
    {
        ("Torvel", "H.264", new[] { "-c:v", "libx264", "-pix_fmt", "yuv420p", "-f", "mp4" }),
        ("Quisma", "H.265", new[] { "-c:v", "libx265", "-pix_fmt", "yuv420p", "-x265-params", "log-level=error", "-f", "mp4" }),
        ("Orlind", "VP8", new[] { "-c:v", "libvpx", "-b:v", "500k", "-f", "webm" }),
        ("Pelrin", "VP9", new[] { "-c:v", "libvpx-vp9", "-b:v", "500k", "-deadline", "realtime", "-cpu-used", "8", "-f", "webm" }),
        ("Yomber", "AV1", new[] { "-c:v", "libaom-av1", "-cpu-used", "8", "-usage", "realtime", "-f", "mp4" }),
        ("Casmer", "MPEG-4 part 2", new[] { "-c:v", "mpeg4", "-q:v", "5", "-f", "mp4" }),
        ("Velhat", "MJPEG", new[] { "-c:v", "mjpeg", "-q:v", "5", "-pix_fmt", "yuvj420p", "-f", "mp4" }),
        ("Drunel", "PNG", new[] { "-c:v", "png", "-f", "mp4" }),
        ("Ombry", "Theora", new[] { "-c:v", "libtheora", "-q:v", "5", "-f", "ogg" }),
    };

    /// <summary>
    /// Must not be a portrait in Codings, or the text would overwrite an encoded video. It is
    /// appended to the walk, so it comes last.
    /// </summary>
    private const string NotAVideo = "Falcre";

    [PrivateWindowFact]
    public void Every_coding_plays_from_its_first_picture_and_a_file_that_is_no_video_is_refused_in_one_line()
    {
        var data = PlayerProcess.NewDataDir();
        var content = Path.Combine(data, "content");
        // Works on a copy, because the encoded files replace videos of the same name.
        CopyFolder(PlayerProcess.ContentDir, content);
        var videos = Path.Combine(content, "media", "video");
        // Read from the original folder, not the copy: Torvel.mp4 in the copy is itself an
        // encoding target and is overwritten while other encodings still read the source.
        string source = Path.Combine(PlayerProcess.ContentDir, "media", "video", "Torvel.mp4");
        // A few at a time, on two threads each: other window tests run beside this one.
        Parallel.ForEach(Codings, new ParallelOptions { MaxDegreeOfParallelism = 3 }, c => Encode(source, Path.Combine(videos, c.Portrait + ".mp4"), c.Ffmpeg));
        File.WriteAllText(Path.Combine(videos, NotAVideo + ".mp4"), "this is a text file, not a video\n");
        // The media travel in an archive, as installed: the player unpacks them and plays the unpacked copies.
        var archive = Path.Combine(data, "media.zip");
        ExpansionArchive.Pack(Path.Combine(content, "media"), archive);

        var portraits = Codings.Select(c => c.Portrait).Append(NotAVideo).ToList();
        var walk = Path.Combine(data, "walk.json");
        // Invariant formatting keeps the decimal point; a culture that writes 3,5 would break the
        // JSON.
        File.WriteAllText(walk, "{ \"steps\": [" + string.Join(",", portraits.Select((p, i) =>
            FormattableString.Invariant($"{{ \"at\": {i * SecondsPerPortrait}, \"face\": \"{p}\" }}"))) + "] }");
        var run = Path.Combine(data, "run");
        Directory.CreateDirectory(run);
        File.WriteAllText(Path.Combine(run, "camera-permission"), "granted");
        // Ten portraits at 3.5 seconds plus 2 make 37, so the last one, shown at 31.5, has 5.5
        // seconds before the player quits.
        double seconds = portraits.Count * SecondsPerPortrait + 2;

        using var display = PrivateDisplay.Start();
        using var player = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", run, "--content", content, "--walk", walk,
                                                     "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) },
            dataDir: run, environment: new Dictionary<string, string>
            {
                [VlcVideoBackend.AudioVariable] = "none",
                [Tolvane.Desktop.Hosting.PlayerSwitches.Expansion] = archive,
                ["DISPLAY"] = display.Name,
            });
        var log = player.LogText;
        // An exit code of 0 alone would also fit a player that ended early, so the log must show
        // the requested quit as well.
        Assert.True(player.ExitCode == 0 && log.Contains("Quitting (--quit-after", StringComparison.Ordinal),
                    "the player ran until it was asked to stop:\n" + player + "\n" + Tail(log));

        foreach (var (portrait, coding, _) in Codings)
        {
            var shown = Regex.Match(log, $@"Video 'media/video/{portrait}\.mp4' on screen from its picture (\d+)");
            Assert.True(shown.Success, $"{coding} ({portrait}.mp4) was shown:\n{Tail(log)}");
            // Any number above 0 means the opening pictures were lost before the video reached the
            // screen.
            Assert.True(int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture) == 0, $"{coding}: {shown.Value}");
        }
        var errors = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        // Exactly one error is allowed in the whole run, so an error from any of the nine real
        // videos fails the test too.
        Assert.True(errors.Count == 1 && errors[0].Contains(NotAVideo + ".mp4", StringComparison.Ordinal),
                    "one error line, naming the file that is no video:\n" + string.Join('\n', errors));
    }

    private static void Encode(string source, string target, string[] coding)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -y lets ffmpeg replace the copied file, -t 2 cuts the output to two seconds and -an
        // drops the sound. Options after the input apply to the output, so the target has to come
        // last.
        foreach (var a in new[] { "-v", "error", "-y", "-i", source, "-t", "2", "-an" }.Concat(coding).Concat(new[] { "-threads", "2" }).Append(target)) psi.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("ffmpeg is missing (./tolvane test installs it)"); }
        using (process)
        {
            // Both pipes are drained at once: if error output were read only after standard output
            // had ended, a full error pipe could block ffmpeg and this method with it.
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0 && File.Exists(target), $"ffmpeg made {Path.GetFileName(target)}: {error.Result}");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as the loop above then creates nothing;
        // otherwise it changes nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Start-up library lines are dropped before counting, so they do not use up the 40 lines kept
    /// for the failure message.
    /// </summary>
    private static string Tail(string log) => string.Join('\n', log.Split('\n').Where(l => !l.Contains("Start-up library", StringComparison.Ordinal)).TakeLast(40));
}
