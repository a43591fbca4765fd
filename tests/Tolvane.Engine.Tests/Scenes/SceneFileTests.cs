/*
 * Checks how scene and template JSON becomes live objects, and how damage in it is reported.
 * FixtureContent gives a runtime that reads the fixture folder as a chosen build; most tests load
 * from there, while those for damage and name lookup hand JSON text straight to
 * SceneFile.ReadScene. FixtureKinds has members of many types for the reader to fill, and
 * FixtureProbe records the calls that events make on it. SceneFile reports damage by throwing
 * SceneLoadException, but the scene manager turns a failed load into a logged error and keeps the
 * current scene.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tests.Scenes.Fixtures;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Scenes;

/// <summary>
/// Shared set-up for tests that need the fixture content. The runtime it returns belongs to the
/// caller, who disposes it.
/// </summary>
internal static class FixtureContent
{
    /// <summary>
    /// The fixtures are read from beside the test assembly, so they have to be copied to the output
    /// folder with it.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Scenes", "Fixtures", "content");

    /// <summary>A runtime that reads the fixture content folder as the given build.</summary>
    public static TestRuntime Runtime(string build = "public")
    {
        var t = new TestRuntime();
        // Set before the mount, so that the build is already known when the folder is mounted. The
        // build decides which folder a template comes from, as the Hub test shows.
        t.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For(build);
        ContentFolder.Mount(t.Runtime, Folder);
        return t;
    }
}

public class SceneFileTests
{
    [Fact]
    public void Fixture_scene_sets_every_value_kind_and_reference_kind()
    {
        using var t = FixtureContent.Runtime();
        // Loads within the call, with no tick needed. The log goes into the failure message
        // because it names the file and member at fault.
        Assert.True(t.Runtime.Scenes.LoadSceneNow("Kinds"), string.Join("\n", t.Logs.Entries.Select(e => e.Message)));
        var scene = t.Runtime.Scenes.ActiveScene;
        Assert.Equal("Kinds", scene.Name);
        Assert.Equal(0, scene.BuildIndex);

        var root = scene.FindByPath("Root")!;
        var child = scene.FindByPath("Root/Child")!;
        var later = scene.FindByPath("Later")!;
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 90, 0), root.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // The child's own scale stays 1 although its parent's is 2: these are local values, not
        // combined ones.
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.False(later.ActiveSelf);
        // Inactive and disabled are separate switches, one on the object and one on the component;
        // the file turns both off here.
        Assert.False(later.GetComponent<FixtureProbe>()!.Enabled);
        Assert.False(later.GetComponent<FixtureProbe>()!.WasCreated); // inactive objects stay asleep
        Assert.True(child.GetComponent<FixtureProbe>()!.WasCreated);

        var k = root.GetComponent<FixtureKinds>()!;
        // 5000000000 is beyond the range of an int, so this member shows that whole numbers are
        // not cut to 32 bits.
        Assert.Equal((3, 1.5f, 0.25, true, "hi", 5000000000L), (k.count, k.speed, k.ratio, k.flag, k.label, k.big));
        Assert.Equal((FixtureMode.Fast2, FixtureMode.Slow), (k.mode, k.modeByNumber));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.v2, k.v3, k.v4));
        Assert.Equal(new Color(1, 0, 0, 0.5f), k.tint);
        // A hex colour has one byte a channel, so an alpha of 80 hex is 128 / 255, slightly more
        // than a half.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), k.hexTint);
        Assert.Equal(new RectF(0, 0, 10, 20), k.area);
        Assert.Equal(new[] { 1, 2, 3 }, k.numbers);
        Assert.Equal(new[] { "a", "b" }, k.words);
        Assert.Equal((2, "n", new Vector2(3, 4)), (k.nested!.Count, k.nested.Label, k.nested.Offset));
        Assert.Equal((1f, 2f), (k.point.X, k.point.Y));
        // Compares by content, which relies on FixtureCue having value equality.
        Assert.Equal(new[] { new FixtureCue(1, "one"), new FixtureCue(2, "two") }, k.cues);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, k.scores);
        Assert.Equal(7, k.maybe);
        Assert.Equal(2.5f, k.Property);
        Assert.Equal(("s", 4f), (k.Secret, k.BaseSpeed));
        // A member the file does not mention keeps its default.
        Assert.Null(k.unset);

        // References must be the very objects of this scene, not copies, hence Same. The path
        // leads to an object, and the member's type decides whether that object, its transform or
        // one of its components is assigned.
        Assert.Same(child, k.target);
        Assert.Same(child.Transform, k.targetTransform);
        Assert.Same(child.GetComponent<FixtureProbe>(), k.probe);
        Assert.Same(later.GetComponent<FixtureProbe>(), k.probeBase);
        Assert.Same(later, k.forward);
        Assert.Equal(new[] { root, later }, k.objects);
        Assert.Equal(("hello", "Hello, wörld\n", "media/hello.txt"), (k.text!.Name, k.text.Text, k.text.Path));
        Assert.Equal((3f, 2f), (k.sprite!.Width, k.sprite.Height));
        // The scene's asset is the one a direct load gives, so both go through the same cache.
        Assert.Same(k.text, t.Runtime.Resources.Load<TextAsset>("media/hello.txt"));

        var heard = new List<string>();
        // Adds to the callbacks the file has already bound and does not replace them: the calls
        // from the file are checked below along with this one.
        k.onDone.AddListener(() => heard.Add("listener"));
        k.onDone.Invoke();
        Assert.Equal(new[] { "ping" }, child.GetComponent<FixtureProbe>()!.Calls);
        // The order is part of the check. Load appears with a number and with a name, so the
        // argument's type picks the overload.
        Assert.Equal(new[] { "say x", "count 4", "level 0.5", "toggle True", "pick Slow", "point Root/Child", "load number 2", "load name Main" },
            later.GetComponent<FixtureProbe>()!.Calls);
        // Switched off by the event itself; the child was awake after loading.
        Assert.False(child.ActiveSelf);
        Assert.Equal(new[] { "listener" }, heard);

        // Calls only grows, so it is emptied before the next event is checked.
        later.GetComponent<FixtureProbe>()!.Calls.Clear();
        // The same binding done from code: the int 3 picks the Load that takes a number, and an
        // enum value can be given as it is.
        var bound = new SceneEvent();
        bound.AddCallback(SceneCallback.Bind(later.GetComponent<FixtureProbe>()!, "Load", 3));
        bound.AddCallback(SceneCallback.Bind(later.GetComponent<FixtureProbe>()!, "Pick", FixtureMode.Fast));
        // The target can be the object itself as well as a component. It comes last, so the two
        // calls before it reach a probe whose object is still inactive.
        bound.AddCallback(SceneCallback.Bind(later, "SetActive", true));
        bound.Invoke();
        Assert.Equal(new[] { "load number 3", "pick Fast" }, later.GetComponent<FixtureProbe>()!.Calls);
        Assert.True(later.ActiveSelf);

        later.GetComponent<FixtureProbe>()!.Calls.Clear();
        k.onValue.AddListener(v => heard.Add("value " + v));
        k.onValue.Invoke(5);
        // Only the first callback gets the invoked 5. Ping takes no argument, and the last one
        // keeps its own fixed 9 whatever value is raised.
        Assert.Equal(new[] { "count 5", "ping", "count 9" }, later.GetComponent<FixtureProbe>()!.Calls);
        Assert.Equal("value 5", heard[^1]);
    }

    /// <summary>
    /// The same event as in the test above, but with the target of its first recorded call gone.
    /// </summary>
    [Fact]
    public void Event_skips_a_callback_whose_target_was_destroyed()
    {
        using var t = FixtureContent.Runtime();
        t.Runtime.Scenes.LoadSceneNow("Kinds");
        var scene = t.Runtime.Scenes.ActiveScene;
        var k = scene.FindByPath("Root")!.GetComponent<FixtureKinds>()!;
        var childProbe = scene.FindByPath("Root/Child")!.GetComponent<FixtureProbe>()!;
        Runtime.Destroy(childProbe);
        // A frame passes between the destroy and the event, so the component is gone by the time
        // the event is raised.
        t.Tick();
        k.onDone.Invoke();
        // The C# object can still be read after the destroy, which lets the test see that no call
        // reached it.
        Assert.Empty(childProbe.Calls);
        // The eight calls listed in the test above, so a dead target skips its own callback and
        // does not end the rest.
        Assert.Equal(8, scene.FindByPath("Later")!.GetComponent<FixtureProbe>()!.Calls.Count);
    }

    /// <summary>
    /// Only a label for messages: ReadScene gets the JSON as text and this path is not opened.
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = "content/scenes/public/Bad.json";

    // One case per kind of damage: the scene text and what the message must name besides the file.
    public static TheoryData<string, string, string[]> Damage => new()
    {
        { "bad JSON", """{ "objects": [ { "name": "A",, } ] }""", new[] { "bad JSON at line 1, position" } },
        { "missing name", """{ "objects": [ { "name": "Canvas", "children": [ { "components": [] } ] } ] }""",
          new[] { "object #1 under 'Canvas'", "member 'name'", "missing \"name\"" } },
        { "unknown component type",
          """{ "objects": [ { "name": "Canvas", "children": [ { "name": "Panel", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""",
          new[] { "object 'Canvas/Panel'", "member 'type'", "unknown component type 'NoSuchThing'" } },
        { "ambiguous component type", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureTwin" } ] } ] }""",
          new[] { "object 'A'", "member 'type'", "Fixtures.Left.FixtureTwin", "Fixtures.Right.FixtureTwin" } },
        { "unknown member", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "Count": 1 } ] } ] }""",
          new[] { "object 'A', component FixtureKinds, member 'Count'", "did you mean 'count'" } },
        { "read-only property", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "ReadOnlyView": "x" } ] } ] }""",
          new[] { "object 'A', component FixtureKinds, member 'ReadOnlyView'", "no settable member" } },
        { "unknown object key", """{ "objects": [ { "name": "A", "child": [] } ] }""", new[] { "object 'A', member 'child'", "unknown key" } },
        { "dangling path",
          """{ "objects": [ { "name": "Canvas", "children": [ { "name": "Panel", "components": [ { "type": "FixtureKinds", "objects": ["Canvas", "Canvas/Missing"] } ] } ] } ] }""",
          new[] { "object 'Canvas/Panel', component FixtureKinds, member 'objects[1]'", "no object at path 'Canvas/Missing'" } },
        { "path without that component", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "probe": "A" } ] } ] }""",
          new[] { "object 'A', component FixtureKinds, member 'probe'", "has no component of type FixtureProbe" } },
        { "wrong value type", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "count": "three" } ] } ] }""",
          new[] { "object 'A', component FixtureKinds, member 'count'", "expected a whole number, got text \"three\"" } },
        { "bad enum name", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "mode": "Fastest" } ] } ] }""",
          new[] { "member 'mode'", "'Fastest' is not a member of FixtureMode (Off, Slow, Fast, Fast2)" } },
        { "short vector", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "v3": [1, 2] } ] } ] }""",
          new[] { "member 'v3'", "expected [x, y, z]" } },
        { "bad nested member",
          """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "cues": [ { "Index": 1, "Text": "a", "Colour": 2 } ] } ] } ] }""",
          new[] { "member 'cues[0].Colour'", "no settable member" } },
        { "missing asset", """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "text": "media/none.txt" } ] } ] }""",
          new[] { "member 'text'", "no TextAsset resource at 'media/none.txt'" } },
        { "dangling event target",
          """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureKinds", "onDone": [ { "target": "Nope", "component": "FixtureProbe", "method": "Ping" } ] } ] } ] }""",
          new[] { "member 'onDone[0].target'", "no object at path 'Nope'" } },
        { "unknown event method",
          """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureProbe" }, { "type": "FixtureKinds", "onDone": [ { "target": "A", "component": "FixtureProbe", "method": "Pong" } ] } ] } ] }""",
          new[] { "member 'onDone[0].method'", "no public operation 'Pong'" } },
        { "event argument of the wrong type",
          """{ "objects": [ { "name": "A", "components": [ { "type": "FixtureProbe" }, { "type": "FixtureKinds", "onDone": [ { "target": "A", "component": "FixtureProbe", "method": "Count", "arg": "many" } ] } ] } ] }""",
          new[] { "member 'onDone[0].arg'", "text \"many\" does not fit an int argument" } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_scene_fails_with_one_message_naming_file_object_and_member(string kind, string json, string[] names)
    {
        using var t = FixtureContent.Runtime();
        // The runtime's resources are passed in because the missing-asset case has to look one up;
        // the other cases fail on the text, types or paths alone.
        var ex = Assert.Throws<SceneLoadException>(() => SceneFile.ReadScene(json, File, "Bad", 0, log: t.Runtime.Log, resources: t.Runtime.Resources));
        // The file comes first, so a message can be traced to its file even when it is read by
        // itself.
        Assert.StartsWith(File + ": ", ex.Message);
        // Checks fragments, not whole messages, so the wording between them may change while the
        // object path, member and cause must stay. The kind only labels a failure.
        foreach (var n in names) Assert.True(ex.Message.Contains(n), $"{kind}: '{n}' not in: {ex.Message}");
    }

    /// <summary>
    /// Three stages at which a load can fail: the file is there but damaged, the scene is listed
    /// but its file is missing, or the name is not in the list at all. The message names the scene
    /// list in the last case and the scene's own file in the others.
    /// </summary>
    [Theory]
    [InlineData("Broken", "content/scenes/public/Broken.json: object 'Stage', component FixtureKinds, member 'count'")]
    [InlineData("Ghost", "content/scenes/public/Ghost.json: missing file")]
    [InlineData("Nowhere", "content/scenes/public/scenes.json: scene 'Nowhere' is not in the scene list")]
    public void Scene_that_cannot_load_keeps_the_current_scene(string name, string message)
    {
        using var t = FixtureContent.Runtime();
        t.Runtime.Scenes.LoadScene("Small");
        // LoadScene only asks for the change; the tick carries it out, unlike LoadSceneNow.
        t.Tick();
        var small = t.Runtime.Scenes.ActiveScene;
        var probe = small.FindByPath("Stage")!.GetComponent<FixtureProbe>()!;

        t.Runtime.Scenes.LoadScene(name);
        t.Tick();
        Assert.Same(small, t.Runtime.Scenes.ActiveScene);
        // Being the same scene is not enough: its components must still be running, so the old
        // scene may not be taken down before the new one has been read.
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(message));

        var op = t.Runtime.Scenes.LoadSceneAsync(name);
        t.Tick();
        // A failed load is done too, so a caller that waits on IsDone must look at Error to tell
        // the two apart.
        Assert.True(op.IsDone);
        Assert.Contains(message, op.Error);
        Assert.Same(small, t.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// The public build has a Hub of its own, while the event build falls back to the shared one.
    /// The label and the probe tell the two templates apart.
    /// </summary>
    [Theory]
    [InlineData("public", "public", true)]
    [InlineData("event", "shared", false)]
    public void Template_comes_from_the_build_folder_or_the_shared_one_with_paths_from_its_root(string build, string label, bool hasProbe)
    {
        using var t = FixtureContent.Runtime(build);
        var hub = t.Runtime.Instantiate("Hub")!;
        Assert.Same(t.Runtime.Scenes.ActiveScene, hub.Scene);
        var k = hub.GetComponent<FixtureKinds>()!;
        Assert.Equal(label, k.label);
        var inner = hub.Transform.Find("Inner")!.Owner;
        // The reference leads to the Inner of this new copy: a template's paths start at its own
        // root and not at the scene it is placed in.
        Assert.Same(inner, k.target);
        Assert.Equal(hasProbe, k.probe != null);
        Assert.True(inner.GetComponent<FixtureProbe>()!.WasCreated); // placed in a running scene: awake at once
        // An unknown template gives null and a logged error, not an exception, so callers have to
        // check the result.
        Assert.Null(t.Runtime.Instantiate("NoSuchTemplate"));
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchTemplate"));
    }

    /// <summary>
    /// The way out of the ambiguous component type case in Damage, where the short name FixtureTwin
    /// is refused and both full names are listed.
    /// </summary>
    [Fact]
    public void Full_type_name_picks_one_of_two_components_that_share_a_simple_name()
    {
        using var t = FixtureContent.Runtime();
        // Type names are looked up among registered assemblies, so the one with the fixture
        // components is registered before the scene is read.
        ComponentTypes.Register(typeof(Fixtures.Left.FixtureTwin).Assembly);
        // Neither a log nor resources are passed: the scene has no assets to load.
        var scene = SceneFile.ReadScene(
            """{ "objects": [ { "name": "A", "components": [ { "type": "Tolvane.Engine.Tests.Scenes.Fixtures.Right.FixtureTwin" } ] } ] }""",
            File, "Twins", 0);
        Assert.IsType<Fixtures.Right.FixtureTwin>(Assert.Single(scene.FindByPath("A")!.Components));
    }

    /// <summary>
    /// Unlike an ambiguous component type, an ambiguous path does not stop the load.
    /// </summary>
    [Fact]
    public void Path_through_two_objects_of_one_name_is_warned_about_and_takes_the_first()
    {
        using var t = FixtureContent.Runtime();
        var scene = SceneFile.ReadScene("""
            { "objects": [ { "name": "Twin", "children": [ { "name": "Leaf" } ] }, { "name": "Twin" },
                           { "name": "User", "components": [ { "type": "FixtureKinds", "target": "Twin/Leaf" } ] } ] }
            """, File, "Twins", 0, log: t.Runtime.Log);
        // Only the first Twin has a Leaf, and that Leaf is what the reference gets.
        Assert.Same(scene.RootObjects[0].Transform.GetChild(0).Owner, scene.FindByPath("User")!.GetComponent<FixtureKinds>()!.target);
        // The second Twin has no Leaf, yet the warning still comes: one shared name along the path
        // is enough. It names the file, the path and the member, so the author can find the
        // reference to rename.
        Assert.True(t.Logs.Contains($"{File}: path 'Twin/Leaf' (target) matches more than one object"));
    }
}
