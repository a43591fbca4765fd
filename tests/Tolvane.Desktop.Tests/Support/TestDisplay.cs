namespace Tolvane.Desktop.Tests.Support;

/// <summary>
/// The X display of the window test running here: the private one <see cref="PlayerProcess.Run"/> started for the
/// player it runs, while that run lasts, else the test process's own (DISPLAY). The X helpers of the tests
/// (<see cref="X11Windows"/>, fake input) open this one, so that tests side by side each talk to their own player.
/// </summary>
public static class TestDisplay
{
    private static readonly AsyncLocal<string?> ofThisTest = new();

    /// <summary>The display's name for XOpenDisplay (null: the process's DISPLAY).</summary>
    public static string? Name => ofThisTest.Value ?? Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>Makes <paramref name="name"/> the test's display until the result is disposed.</summary>
    internal static IDisposable Use(string name)
    {
        var before = ofThisTest.Value;
        ofThisTest.Value = name;
        return new Restore(() => ofThisTest.Value = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
