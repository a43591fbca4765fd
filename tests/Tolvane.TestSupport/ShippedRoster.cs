using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;

namespace Tolvane.TestSupport;

/// <summary>The shipped content's roster (content/roster.json), for tests that count or name its portraits.</summary>
public static class ShippedRoster
{
    public static Roster Read() => Roster.Read(ContentFolder.Require());

    /// <summary>The shipped portraits' names, in roster order.</summary>
    public static IReadOnlyList<string> Portraits => Read().Names("portraits");
}
