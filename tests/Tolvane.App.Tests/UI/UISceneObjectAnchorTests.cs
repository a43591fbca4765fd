/*
 * Checks that UISceneObjectAnchor places a UI element where the main camera sees a named, tagged
 * scene object, and that it shows or hides the element's graphic according to whether such an
 * object is found. The helpers put anchors and cameras into a given scene, while the element is
 * marked to survive loads so it can be watched across a scene change. A fixed 1000 by 800 screen
 * and a 90 degree field of view keep the projected pixels easy to work out by hand. The projection
 * itself is tested separately through MainCamera.WorldToScreen.
 */
using System.Numerics;
using Tolvane.App.UI;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.UI;

public class UISceneObjectAnchorTests
{
    /// <summary>
    /// Creates the object in the given scene, so a later load removes it unless it is marked to
    /// survive. The default tag is the one the lookup needs; passing another tag makes an object
    /// that has the right name but must be ignored.
    /// </summary>
    private static SceneObject Anchor(Scene scene, string name, Vector3 position, string tag = "UIAnchor")
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.LocalPosition = position;
        return o;
    }

    private static void Camera(Scene scene, float fov = 90f)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = MainCamera.Tag;
        cam.AddComponent<ARCamera>().FieldOfView = fov;
    }

    /// <summary>
    /// The name is set before activation, so the component never comes alive with an unset name.
    /// </summary>
    private static (UISceneObjectAnchor anchor, UIImage image) Element(TestRuntime t, string anchorName)
    {
        var obj = t.Create("Marker");
        obj.SetActive(false);
        var image = obj.AddComponent<UIImage>();
        var anchor = obj.AddComponent<UISceneObjectAnchor>();
        anchor.anchorName = anchorName;
        obj.SetActive(true);
        t.Runtime.Scenes.MarkSurvivesLoads(obj);
        return (anchor, image);
    }

    /// <summary>
    /// At 90 degrees the focal length is half the screen height, 400 pixels, and offsets are
    /// measured from the centre (500, 400). For (4, 4, 20) the offset is 400 * 4 / 20 = 80, giving
    /// (580, 480); the depth is returned unchanged as Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 500f, 400f)]
    [InlineData(10f, 0f, 10f, 900f, 400f)]
    [InlineData(0f, -5f, 10f, 500f, 200f)]
    [InlineData(4f, 4f, 20f, 580f, 480f)]
    public void Main_camera_projects_world_points_to_pixels_from_the_lower_left(float x, float y, float z, float sx, float sy)
    {
        using var t = new TestRuntime();
        t.Runtime.Screen.Width = 1000;
        t.Runtime.Screen.Height = 800;
        var cam = t.Create("Cam").AddComponent<ARCamera>();
        cam.FieldOfView = 90;
        var p = MainCamera.WorldToScreen(cam, new Vector3(x, y, z), t.Runtime.Screen);
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void Follows_the_first_listed_anchor_with_the_name_and_shows_its_graphic()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.Scenes.ActiveScene;
        t.Runtime.Screen.Width = 1000;
        t.Runtime.Screen.Height = 800;
        Camera(scene);
        // Each wrong choice would land elsewhere: the second "Portrait" at x = 100 and the
        // untagged one at x = 700. Creation order decides between the two tagged matches, so keep
        // it.
        Anchor(scene, "Other", new Vector3(1, 1, 10));
        Anchor(scene, "Portrait", new Vector3(10, 0, 10));
        Anchor(scene, "Portrait", new Vector3(-10, 0, 10));
        Anchor(scene, "Portrait", new Vector3(5, 0, 10), tag: "Untagged");
        var (anchor, image) = Element(t, "Portrait");
        t.Tick();
        Assert.True(image.Enabled);
        Assert.Equal(new Vector3(900, 400, 10), anchor.Transform.Position);
    }

    [Fact]
    public void Without_an_anchor_the_graphic_is_hidden_and_without_a_camera_the_element_stays()
    {
        using var t = new TestRuntime();
        var scene = t.Runtime.Scenes.ActiveScene;
        Anchor(scene, "Portrait", new Vector3(10, 0, 10));
        var (missing, hidden) = Element(t, "Nobody");
        var (noCamera, shown) = Element(t, "Portrait");
        // A position no projection produced, so finding it unchanged after the run shows that
        // nothing was written without a camera.
        noCamera.Transform.LocalPosition = new Vector3(3, 4, 0);
        t.Run(0.1);
        Assert.False(hidden.Enabled);
        Assert.True(shown.Enabled);
        Assert.Equal(new Vector3(3, 4, 0), noCamera.Transform.Position);
        Assert.Null(missing.Target);
    }

    [Fact]
    public void After_a_load_without_the_anchor_the_graphic_hides_and_the_element_follows_the_old_anchor_only_while_it_exists()
    {
        var scenes = new CodeSceneSource()
            .Add("First", s => { Camera(s); Anchor(s, "Portrait", new Vector3(10, 0, 10)); })
            .Add("Second", s => Camera(s));
        using var t = new TestRuntime(scenes);
        t.Runtime.Screen.Width = 1000;
        t.Runtime.Screen.Height = 800;
        t.Runtime.Scenes.LoadSceneNow("First");
        var (anchor, image) = Element(t, "Portrait");
        t.Tick();
        Assert.True(image.Enabled);
        var first = anchor.Target;

        // the old anchor lives on (it survives the load) but is no longer listed under the tag
        first!.Transform.LocalPosition = new Vector3(0, 0, 10);
        first.Tag = "Untagged";
        t.Runtime.Scenes.MarkSurvivesLoads(first);
        t.Runtime.Scenes.LoadSceneNow("Second");
        t.Tick();
        Assert.False(image.Enabled);
        // The graphic is hidden, but the element still follows its old target: a point straight
        // ahead projects to the screen centre through the second scene's camera.
        Assert.Equal(new Vector3(500, 400, 10), anchor.Transform.Position);

        Runtime.Destroy(first);
        t.Tick();
        // A hand-set position that must outlast a tick, which shows that the destroyed target no
        // longer drives the element.
        anchor.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Tick();
        Assert.Null(anchor.Target);
        Assert.Equal(new Vector3(1, 2, 3), anchor.Transform.Position);
    }
}
