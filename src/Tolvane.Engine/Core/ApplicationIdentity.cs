namespace Tolvane.Engine.Core;

/// <summary>
/// Who the running application is, as the host that starts it says: the build it plays (the folder its scenes
/// and resources come from), the name it shows, its package name (an identifier like "org.example.app", used for
/// its expansion files and its settings page) and the version code of its expansion files.
/// </summary>
public sealed record ApplicationIdentity(string Build, string DisplayName, string PackageName, int VersionCode = 1)
{
    /// <summary>No application named yet: a bare runtime (engine tests, tools).</summary>
    public static readonly ApplicationIdentity None = new("", "", "");
}
