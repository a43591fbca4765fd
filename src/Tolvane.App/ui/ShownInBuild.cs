using Tolvane.App.Core;
using Tolvane.Engine.Core;

namespace Tolvane.App.UI;

/// <summary>
/// Keeps its object only in one build: in the other it is switched off as soon as it comes on (a scene both builds
/// share can offer a way that only one of them has, such as the Public build's menu).
/// </summary>
public class ShownInBuild : Component
{
    public VimoBuildType build = VimoBuildType.Public;

    protected override void OnSwitchedOn()
    {
        var running = Vimo.GetVimoBuildSettings(Runtime)?.buildType ?? VimoBuildType.Event;
        if (running != build) Owner.SetActive(false);
    }
}
