using Tolvane.Engine.Core;

namespace Tolvane.TestSupport;

/// <summary>
/// The identities the player gives the runtimes of the shipped builds, for tests that play the shipped content
/// (the player takes them from the application's build settings).
/// </summary>
public static class TestIdentity
{
    public static ApplicationIdentity For(string build) => build switch
    {
        "event" => new("event", "Tolvane Event", "org.tolvane.event"),
        "demo" => new("demo", "Tolvane UI Demo", "org.tolvane.demo"),
        _ => new(build, "Tolvane AR", "org.tolvane.ar"),
    };
}
