/*
 * Renders one logged bridge operation as a line of text, listing arguments only for calls and
 * constructions.
 */
namespace Tolvane.Engine.Device.Android;

/// <summary>One recorded bridge operation, e.g. <c>call android.app.Activity.getPackageName()</c>.</summary>
public sealed record BridgeCall(string Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments)
{
    /// <summary>
    /// An empty Member drops the dot, as in "class android.net.Uri"; a release prints no argument,
    /// though Arguments still holds it.
    /// </summary>
    public override string ToString() =>
        Kind + " " + ClassName + (Member.Length > 0 ? "." + Member : "") +
        (Kind is "call" or "static call" or "new" ? "(" + string.Join(", ", Arguments.Select(Show)) + ")" : "");

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        BridgeRef r => r.Describe,
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };
}
