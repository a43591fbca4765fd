/*
 * Loads the shipped loading and onboarding scenes once for each build and checks that both builds
 * get the same files but different names in their texts. The runtime needs the build's identity,
 * resource source and scene source in place before the first load, since the texts checked depend
 * on the build.
 */
using Tolvane.App.Core;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Loading;

/// <summary>The loading and onboarding scenes: one file each that both builds play, naming the build that runs.</summary>
public class SharedScenesTests
{
    [Theory]
    [InlineData("public", "Tolvane AR")]
    [InlineData("event", "Tolvane Event")]
    public void Both_builds_play_the_one_loading_and_onboarding_file_under_their_own_name(string build, string name)
    {
        Vimo.ResetForTests();
        using var t = new TestRuntime();
        var content = ContentFolder.Locate()!;
        t.Runtime.Identity = TestIdentity.For(build);
        t.Runtime.Resources = new FileResourceSource(content, build, log: t.Runtime.Log);
        t.Runtime.Scenes.Source = new FileSceneSource(content, build, log: t.Runtime.Log);
        // Only the first three names are compared, so a build may list further scenes after them.
        Assert.Equal(new[] { "Loading", "Onboarding", "Main" }, t.Runtime.Scenes.Source.SceneNames.Take(3));

        // LoadSceneNow is followed by no tick: the scene must already be active when the next line
        // reads it.
        Assert.True(t.Runtime.Scenes.LoadSceneNow("Loading"));
        var loading = t.Runtime.Scenes.ActiveScene;
        Assert.Equal("content/scenes/Loading.json", loading.Path);
        Assert.Equal(name, loading.FindByPath("Canvas/Title")!.GetComponent<UIText>()!.Text);

        Assert.True(t.Runtime.Scenes.LoadSceneNow("Onboarding"));
        var onboarding = t.Runtime.Scenes.ActiveScene;
        Assert.Equal("content/scenes/Onboarding.json", onboarding.Path);
        Assert.Equal(name, onboarding.FindByPath("Canvas/Title/Name")!.GetComponent<UIText>()!.Text);
        // Switched on by hand, as no camera refusal is played out here; its text names the build
        // twice, and both places must carry the name.
        onboarding.FindByPath("Canvas/CameraRefused")!.SetActive(true);
        Assert.Equal($"Without the camera {name} cannot find the portraits. Open the settings, allow the camera for {name} and come back, or ask again.",
            onboarding.FindByPath("Canvas/CameraRefused/Body")!.GetComponent<UIText>()!.Text);
    }
}
