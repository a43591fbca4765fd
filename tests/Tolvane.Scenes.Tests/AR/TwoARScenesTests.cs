using Tolvane.App.AR;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>
/// Two AR scenes alive in one process, each in its own runtime: a portrait handler works with its own scene's
/// controller, routines and frames, whichever runtime is the current one.
/// </summary>
public class TwoARScenesTests
{
    [Fact]
    public void A_portrait_of_the_runtime_that_is_not_current_claims_and_plays_in_its_own_scene()
    {
        using var first = ARSceneHarness.Public();
        using var second = ARSceneHarness.Public();
        second.Tick();

        // A handler added to the first scene and set up from outside its frames finds that scene's controller.
        var extra = first.T.Runtime.Scenes.ActiveScene.CreateObject("Extra");
        extra.AddComponent<ImageTarget>().TargetName = "Extra";
        var added = extra.AddComponent<VimoPublicTrackableEventHandler>();
        added.Init();
        Assert.Same(first.Controller, added.arController);

        // Found by a direct call, as the controller's hand-over finds a portrait, while the second runtime is current.
        var torvel = new PortraitView(first, "Portraits/Torvel");
        first.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").OnTrackingFound();
        Assert.Equal("Torvel", first.Controller.currentTracker);
        Assert.Null(second.Controller.currentTracker);
        second.Run(2);
        Assert.True(torvel.Dark);
        first.Run(2);
        Assert.True(torvel.Shown);
        Assert.True(torvel.Video.IsPlaying);
        Assert.True(new PortraitView(second, "Portraits/Torvel").Dark);
    }
}
