using Tolvane.App.AR;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>The Event build's plain content targets: content follows the target, the reset name reloads the scene.</summary>
public class ARContentTargetSceneTests
{
    /// <summary>
    /// Passing true includes components on inactive objects, which matters because the test
    /// deactivates a label and still expects its components to be switched.
    /// </summary>
    private static (List<Renderer> R, List<Collider> C, List<UICanvas> K) Content(ARSceneHarness h, string name)
    {
        var o = h.Object("Targets/" + name);
        return (o.GetComponentsInChildren<Renderer>(true), o.GetComponentsInChildren<Collider>(true), o.GetComponentsInChildren<UICanvas>(true));
    }

    /// <summary>
    /// True only when the three kinds are all present and every component has the wanted state. The
    /// count checks stop an empty list from passing, and a half-switched target fails for both on
    /// and off.
    /// </summary>
    private static bool All(ARSceneHarness h, string name, bool on)
    {
        var (r, c, k) = Content(h, name);
        return r.Count > 0 && c.Count > 0 && k.Count > 0 &&
               r.All(x => x.Enabled == on) && c.All(x => x.Enabled == on) && k.All(x => x.Enabled == on);
    }

    /// <summary>
    /// The content goes off in all four cases; the flag only says whether the "lost" line is
    /// logged. Of these pairs, only Tracked followed by NotFound logs it.
    /// </summary>
    [Theory]
    [InlineData(TargetStatus.Tracked, TargetStatus.NotFound, true)]
    [InlineData(TargetStatus.Tracked, TargetStatus.Limited, false)]
    [InlineData(TargetStatus.ExtendedTracked, TargetStatus.NotFound, false)]
    [InlineData(TargetStatus.Detected, TargetStatus.Limited, false)]
    public void Content_is_switched_on_when_found_and_off_when_lost(TargetStatus found, TargetStatus lost, bool lostLine)
    {
        using var h = ARSceneHarness.ContentTargets();
        Assert.True(All(h, "Torvel", false));
        var label = h.Object("Targets/Torvel/Label");
        label.SetActive(false);   // an inactive child is switched all the same

        h.Show("Torvel", found);
        Assert.True(All(h, "Torvel", true));
        Assert.True(h.T.Logs.Contains("Trackable Torvel found"));
        // Switching sets the components' Enabled flags and leaves the object's own active state
        // alone.
        Assert.False(label.ActiveSelf);
        Assert.True(All(h, "Quisma", false));

        h.Hide("Torvel", lost);
        Assert.True(All(h, "Torvel", false));
        Assert.Equal(lostLine, h.T.Logs.Contains("Trackable Torvel lost"));
        var handler = h.Get<TargetEventHandler>("Targets/Torvel");
        // The handler keeps the last transition, so after the loss its previous status is the one
        // it was found with.
        Assert.Equal((found, lost), (handler.PreviousStatus, handler.NewStatus));
    }

    [Fact]
    public void The_reset_name_shows_its_content_then_reloads_the_camera_scene()
    {
        using var h = ARSceneHarness.ContentTargets();
        var scene = h.T.Runtime.Scenes.ActiveScene;
        h.Show("Reset");
        Assert.True(All(h, "Reset", true));
        h.Tick();
        Assert.NotSame(scene, h.T.Runtime.Scenes.ActiveScene);
        Assert.Equal("EventARCamera", h.T.Runtime.Scenes.ActiveScene.Name);
        // The new scene's handlers registered anew and were told the reset target is still in view.
        Assert.True(All(h, "Reset", true));
        Assert.True(All(h, "Torvel", false));
        // Told at its registration, the handler names its target in the log all the same.
        Assert.Equal(2, h.T.Logs.Entries.Count(e => e.Message == "Trackable Reset found"));
        Assert.DoesNotContain(h.T.Logs.Entries, e => e.Message.StartsWith("Trackable  "));
    }
}
