using Tolvane.App.Core;

namespace Tolvane.Desktop.Hosting;

/// <summary>The builds the player can play (the two application builds and the UI toolkit's demo): the name used on the command line and in the content folders, and the display name.</summary>
public sealed record BuildProfile(string Name, string DisplayName, string PackageName)
{
    // The names and identifiers are the ones the build settings give each build.
    public static readonly BuildProfile Public = new("public", VimoBuildSettings.publicAppName, VimoBuildSettings.publicAppIdentifier);
    public static readonly BuildProfile Event = new("event", VimoBuildSettings.eventAppName, VimoBuildSettings.eventAppIdentifier);
    /// <summary>The UI toolkit's demo scenes (content/scenes/demo): a paged gallery, a cross-fading toggle and a tweened panel.</summary>
    public static readonly BuildProfile Demo = new("demo", "Tolvane UI Demo", "org.tolvane.demo");

    /// <summary>The application identity the runtime of this build is given.</summary>
    public Tolvane.Engine.Core.ApplicationIdentity Identity => new(Name, DisplayName, PackageName);

    public static IReadOnlyList<BuildProfile> All { get; } = new[] { Public, Event, Demo };

    public static BuildProfile? Find(string name) =>
        All.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
}
