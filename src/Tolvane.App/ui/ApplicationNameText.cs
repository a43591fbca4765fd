using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// Writes the running application's display name, as its host names it, into a text: <see cref="format"/> with
/// "{0}" where the name goes. One scene file then serves every build. Without a name the text stays as authored.
/// </summary>
public class ApplicationNameText : Component
{
    public UIText? text;
    public string format = "{0}";

    protected override void OnCreated()
    {
        var name = Runtime?.Identity.DisplayName;
        var target = text ?? GetComponent<UIText>();
        if (string.IsNullOrEmpty(name) || target == null) return;
        try { target.Text = string.Format(CultureInfo.InvariantCulture, format, name); }
        catch (FormatException) { Log.Warning($"ApplicationNameText on {Owner}: \"{format}\" is not a text with {{0}} for the name"); }
    }
}
