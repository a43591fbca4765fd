namespace Tolvane.App.Subtitles;

/// <summary>How large the subtitle lines are drawn; the number is what the settings store keeps (0, the default, is normal).</summary>
public enum SubtitleTextSize
{
    Normal = 0,
    Small = 1,
    Large = 2,
}
