using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tolvane.Desktop.Tests.Support;

/// <summary>
/// The order the test classes start in, side by side: the longest window tests first, so that the run does not wait
/// for one of them at its end; the classes with a test that has the players to itself (<see cref="PlayerSlots.Alone"/>)
/// last, when the other test assemblies and most players have ended; the rest as xunit has them.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // By what each took on its own (seconds), longest first.
    private static readonly string[] Longest =
    {
        "Gallery.GalleryLookAwayTests", "Gallery.GalleryGlanceTests", "Gallery.GalleryEventVisitorTests", "Gallery.GalleryVisitorWalkTests",
        "Drawing.WholeFrameWindowTests+SecondHalf", "Drawing.WholeFrameWindowTests", "Packaging.PackageTests",
        "UI.KioskAndCameraWindowTests", "Gallery.GalleryStoryControlTests", "Vision.TrackerCloseRangeTests", "UI.CollectionWindowTests",
        "Video.VlcVideoBackendTests", "PlayerWindowTests", "UI.UIDemoWindowTests",
    };

    private static readonly string[] Alone =
    {
        "UI.ViewerWindowTests", "Camera.CloseRangeSurfaceWindowTests", "Camera.PoseImageWindowTests", "Gallery.GallerySweepTests",
    };

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ToList();

    private static int Rank(ITestCollection c)
    {
        string name = c.DisplayName;
        int at = Array.FindIndex(Longest, n => name.EndsWith("Tests." + n, StringComparison.Ordinal));
        if (at >= 0) return at;
        return Array.Exists(Alone, n => name.EndsWith("Tests." + n, StringComparison.Ordinal)) ? 1000 : 100;
    }
}
