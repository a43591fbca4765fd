using Tolvane.Engine.Core;

namespace Tolvane.App.Core;

/// <summary>The build settings on the hub object: the build type, and the names each build is produced under.</summary>
public class VimoBuildSettings : Component
{
    public static readonly string publicAppName = "Tolvane AR";
    public static readonly string publicAppIdentifier = "org.tolvane.ar";
    public static readonly string eventAppName = "Tolvane Event";
    public static readonly string eventAppIdentifier = "org.tolvane.event";

    /// <summary>Which build this is; Event when the author leaves it.</summary>
    public VimoBuildType buildType;
}
