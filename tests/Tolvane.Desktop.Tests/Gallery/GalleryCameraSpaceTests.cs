using System.Numerics;
using Tolvane.Desktop.Gallery;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// The visitor's camera space, in which the content is moved with the camera between the tracker's pictures: it must
/// be the AR camera's (+x right, +y up, +z ahead) as the room is rendered, or the content would slide off its
/// portrait while the visitor walks.
/// </summary>
public class GalleryCameraSpaceTests
{
    // yaw, pitch, a room point one metre from the visitor, where the camera sees it
    public static TheoryData<float, float, Vector3, Vector3> Views => new()
    {
        { 0, 0, new Vector3(0, 0, -1), new Vector3(0, 0, 1) },      // ahead, looking north
        { 0, 0, new Vector3(1, 0, 0), new Vector3(1, 0, 0) },       // east is on the right
        { 0, 0, new Vector3(0, 1, 0), new Vector3(0, 1, 0) },       // up
        { 90, 0, new Vector3(-1, 0, 0), new Vector3(0, 0, 1) },     // turned left a quarter: west ahead
        { 90, 0, new Vector3(0, 0, -1), new Vector3(1, 0, 0) },     // and north on the right
        { 0, 30, GalleryWalker.ForwardOf(0, 30), new Vector3(0, 0, 1) },
    };

    [Theory, MemberData(nameof(Views))]
    public void A_room_point_lands_where_the_visitor_sees_it(float yaw, float pitch, Vector3 offset, Vector3 seen)
    {
        var at = new Vector3(0.4f, 1.6f, 1.2f);
        var camera = Vector3.Transform(at + offset, GalleryWalker.RoomToCamera(at, yaw, pitch));
        Assert.True(Vector3.Distance(camera, seen) < 1e-5f, $"seen at {camera}, not {seen}");
    }

    [Fact]
    public void A_pose_seen_from_one_view_moves_with_the_camera_to_the_next()
    {
        var before = GalleryWalker.RoomToCamera(new Vector3(0, 1.6f, 0), 0, 0);
        var after = GalleryWalker.RoomToCamera(new Vector3(0.3f, 1.6f, -0.2f), 12, -4);
        Assert.True(Matrix4x4.Invert(before, out var cameraToRoom));
        var moved = cameraToRoom * after;
        var picture = new Vector3(0.5f, 1.5f, -3.5f);
        var seenBefore = Vector3.Transform(picture, before);
        Assert.True(Vector3.Distance(Vector3.Transform(seenBefore, moved), Vector3.Transform(picture, after)) < 1e-4f);
    }
}
