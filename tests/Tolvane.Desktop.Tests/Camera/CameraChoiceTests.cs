/*
 * Checks how webcams are found from device files, how the chosen camera survives a write and a
 * read of its file, and how the card judges a typed video path. Tests that touch the disk work in
 * a temporary folder from NewFolder and delete it in a finally block, so a failed assertion leaves
 * nothing behind. Device listings are faked, with files for WebcamList and a delegate for the
 * card, so the results do not depend on the machine's cameras.
 */
using Tolvane.Desktop.Camera;
using Tolvane.TestSupport;

namespace Tolvane.Desktop.Tests.Camera;

/// <summary>The webcams the card lists, and the camera choice kept in the data folder.</summary>
public class CameraChoiceTests
{
    private static string NewFolder()
    {
        // Eight random hex digits keep tests that run at the same time out of each other's
        // folders. The caller owns the folder and deletes it.
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-cam-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void The_video_devices_are_listed_in_number_order_with_their_drivers_names_and_other_devices_are_left_out()
    {
        var root = NewFolder();
        try
        {
            var dev = Path.Combine(root, "dev");
            var sys = Path.Combine(root, "sys");
            Directory.CreateDirectory(dev);
            // Sorted as text, video10 would come before video2; the expected 0, 2, 10 needs the
            // number compared. The last three names have no number after "video" and must be
            // skipped.
            foreach (var name in new[] { "video10", "video2", "video0", "videodev", "vcs", "video" }) File.WriteAllText(Path.Combine(dev, name), "");
            // Just video2 gets a driver name, with the line end that must be trimmed from the
            // label. Video0 has none and falls back to its bare number.
            Directory.CreateDirectory(Path.Combine(sys, "video2"));
            File.WriteAllText(Path.Combine(sys, "video2", "name"), "USB Camera\n");

            var found = WebcamList.Find(dev, sys);
            Assert.Equal(new[] { 0, 2, 10 }, found.Select(w => w.Index));
            Assert.Equal("Webcam 2: USB Camera", found[1].ToString());
            Assert.Equal("Webcam 0", found[0].ToString());
            Assert.Empty(WebcamList.Find(Path.Combine(root, "missing"), sys));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData("gallery", CameraKind.Gallery, null)]
    [InlineData("webcam:3", CameraKind.Webcam, null)]
    [InlineData("/media/clip one.mp4", CameraKind.VideoFile, null)]
    [InlineData("webcam:x", null, "is not a webcam")]
    [InlineData("", null, "not a camera choice")]
    [InlineData("gallery\nwebcam:1", null, "not a camera choice")]
    public void A_kept_choice_is_read_back_as_it_was_written_and_a_damaged_one_is_reported_and_ignored(string text, CameraKind? kind, string? warning)
    {
        using var t = new TestRuntime();
        var dir = NewFolder();
        try
        {
            var path = Path.Combine(dir, CameraChoiceFile.FileName);
            File.WriteAllText(path, text);
            var read = CameraChoiceFile.Read(path, t.Runtime.Log);
            Assert.Equal(kind, read?.Kind);
            Assert.Equal(warning != null, t.Logs.Entries.Any(e => warning != null && e.Message.Contains(warning)));
            if (read == null) return;
            // Writing back what was read must give an equal choice and the same text to the
            // character, so no line end may be added.
            CameraChoiceFile.Write(path, read, t.Runtime.Log);
            Assert.Equal(read, CameraChoiceFile.Read(path, t.Runtime.Log));
            Assert.Equal(text, File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void No_kept_choice_and_an_unwritable_folder_lose_nothing()
    {
        using var t = new TestRuntime();
        var dir = NewFolder();
        try
        {
            Assert.Null(CameraChoiceFile.Read(Path.Combine(dir, CameraChoiceFile.FileName), t.Runtime.Log));
            // The subfolder "missing" is never created, so the write fails; it must log that and
            // return, as an exception would fail the test here.
            CameraChoiceFile.Write(Path.Combine(dir, "missing", CameraChoiceFile.FileName), CameraChoice.Gallery, t.Runtime.Log);
            Assert.Contains(t.Logs.Entries, e => e.Message.Contains("could not be stored"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_card_takes_a_typed_video_file_only_when_it_can_be_read_and_says_why_not()
    {
        var dir = NewFolder();
        try
        {
            var clip = Path.Combine(dir, "clip.mp4");
            File.WriteAllText(clip, "not empty");
            var card = new Tolvane.Desktop.UI.CameraCard(new CameraModule(null), () => new[] { new Webcam(1, "/dev/video1", "Cam") });
            card.Refresh();
            Assert.Equal(new[] { "Virtual gallery", "Webcam 1: Cam (/dev/video1)" }, card.Choices().Select(c => c.Label));
            // The typed values are a blank, a missing file, a folder and a path with a NUL
            // character, which must be answered with a message and not an exception.
            foreach (var (typed, error) in new[]
                     {
                         ("  ", "Type the path of a video file first"), (Path.Combine(dir, "gone.mp4"), "does not exist"),
                         (dir, "is a folder"), (clip + "\0", "not a file path"),
                     })
            {
                card.FilePath = typed;
                Assert.False(card.ChooseFile());
                Assert.Contains(error, card.FileError);
            }
            // The card still holds the last refusal, so this also shows that a good choice clears
            // FileError.
            card.FilePath = clip;
            Assert.True(card.ChooseFile());
            Assert.Null(card.FileError);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
