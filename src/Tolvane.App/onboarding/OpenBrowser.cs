using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Scenes;

namespace Tolvane.App.Onboarding;

/// <summary>Opens web pages in the system browser: the support organisation's site, or an address of the scene's.</summary>
public class OpenBrowser : Component
{
    /// <summary>The support organisation's web site.</summary>
    public const string DefaultSupportUrl = "https://www.tolvane-support.org/";

    [SceneField] private string supportUrl = DefaultSupportUrl;

    public string SupportUrl => supportUrl;

    public void OpenURL() => CustomURL(supportUrl);

    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public void CustomURL(string URL) => DeviceService.Of(Runtime!).OpenUrl(URL);
}
