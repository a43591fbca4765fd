using Tolvane.App.Core;
using Tolvane.Desktop.Gallery;
using Tolvane.Engine.Scenes;

namespace Tolvane.Content;

/// <summary>
/// Checks the content's roster against its media and the application's portrait subjects, so that a content maker
/// hears what a new portrait still lacks: a picture, a video or subtitles of its own, or the subject member whose
/// settings-store key keeps it watched (until then it plays but is not marked watched).
/// </summary>
public static class RosterCheck
{
    /// <summary>
    /// What the roster lacks, one line each (empty when nothing). A roster that cannot be read, or whose walls and
    /// places cannot be hung, throws <see cref="SceneLoadException"/> or <see cref="FormatException"/>.
    /// </summary>
    public static List<string> Warnings(string content)
    {
        var roster = Roster.Read(content);
        GalleryLayout.Hang(roster);
        var lines = new List<string>();
        var portraits = roster.Names("portraits");
        if (roster.List("portraits") == null) lines.Add($"{roster.Label} has no \"portraits\" list: no scene shows a portrait");
        foreach (var name in portraits)
        {
            foreach (var file in new[] { $"media/targets/{name}.png", $"media/video/{name}.mp4", $"media/subtitles/{name}.srt" })
                if (!File.Exists(Path.Combine(content, file))) lines.Add($"portrait {name} has no content/{file}");
            if (UserData.SubjectNamed(name) == null)
                lines.Add($"portrait {name} is no member of PortraitSubject: its story plays, but it is not marked watched nor " +
                          "counted until PortraitSubject, Portraits and the menu's marker fields have it (docs/ARCHITECTURE.md, \"Adding a portrait\")");
        }
        foreach (var subject in Enum.GetNames<PortraitSubject>())
            if (!portraits.Contains(subject))
                lines.Add($"subject {subject} is not among the roster's portraits: no scene shows it, and the menu counts it all the same");
        foreach (var name in roster.Names("cards"))
            if (!File.Exists(Path.Combine(content, $"media/targets/{name}.png"))) lines.Add($"card {name} has no content/media/targets/{name}.png");
        return lines;
    }
}
