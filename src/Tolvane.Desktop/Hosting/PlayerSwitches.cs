namespace Tolvane.Desktop.Hosting;

/// <summary>
/// The player's environment switches. Each TOLVANE_* variable the player heeds stands for one of its command-line
/// options and is read here only, when the command line is read: a variable that is set counts as its option written
/// before the command line (so an option on the command line wins). The test aids among them do nothing unless set.
/// </summary>
public static class PlayerSwitches
{
    /// <param name="Variable">The environment variable.</param>
    /// <param name="Option">The command-line option it stands for.</param>
    /// <param name="IsFlag">An option without a value: the variable sets it with "1" or "true".</param>
    /// <param name="TestAid">For tests and measurements; a visitor's player never needs it.</param>
    public sealed record Switch(string Variable, string Option, bool IsFlag, bool TestAid);

    public const string DataDir = "TOLVANE_DATA_DIR";
    public const string Content = "TOLVANE_CONTENT";
    public const string Expansion = "TOLVANE_EXPANSION";
    public const string Audio = "TOLVANE_AUDIO";
    public const string VideoRgba = "TOLVANE_VIDEO_RGBA";
    public const string SyncReadback = "TOLVANE_SYNC_READBACK";
    public const string ScaleBackdrop = "TOLVANE_SCALE_BACKDROP";
    public const string DirectText = "TOLVANE_DIRECT_TEXT";
    public const string TraceFrames = "TOLVANE_TRACE_FRAMES";
    public const string TrackerScript = "TOLVANE_TRACKER_SCRIPT";
    public const string UrlOpener = "TOLVANE_URL_OPENER";

    public static readonly IReadOnlyList<Switch> All = new Switch[]
    {
        new(DataDir, "--data-dir", IsFlag: false, TestAid: false),
        new(Content, "--content", IsFlag: false, TestAid: false),
        new(Expansion, "--expansion", IsFlag: false, TestAid: false),
        new(Audio, "--audio", IsFlag: false, TestAid: false),
        new(VideoRgba, "--video-rgba", IsFlag: true, TestAid: true),
        new(SyncReadback, "--sync-readback", IsFlag: true, TestAid: true),
        new(ScaleBackdrop, "--scale-backdrop", IsFlag: true, TestAid: true),
        new(DirectText, "--direct-text", IsFlag: true, TestAid: true),
        new(TraceFrames, "--trace-frames", IsFlag: true, TestAid: true),
        new(TrackerScript, "--tracker-script", IsFlag: false, TestAid: true),
        new(UrlOpener, "--url-opener", IsFlag: false, TestAid: true),
    };

    /// <summary>The options the set variables stand for, as command-line arguments; a blank variable is not set.</summary>
    public static List<(string Variable, string[] Arguments)> FromEnvironment(Func<string, string?> environment)
    {
        var found = new List<(string, string[])>();
        foreach (var s in All)
        {
            var value = environment(s.Variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (s.IsFlag)
            {
                if (value.Trim() is "1" or "true") found.Add((s.Variable, new[] { s.Option }));
            }
            else found.Add((s.Variable, new[] { s.Option, value }));
        }
        return found;
    }
}
