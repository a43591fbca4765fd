/*
 * Checks templates placed inside scenes: each instance gets a separate copy, overrides change
 * single members of it, and paths are resolved from the right starting object. Most tests pass
 * scene text and a set of in-memory templates through Read to SceneFile.ReadScene, then inspect
 * the scene or the exception message. The last test uses the fixture content folder instead, to
 * cover the template lookup of two builds. Templates nest, so an object may be reached through
 * several layers, and the error messages are expected to spell out that chain.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tests.Scenes.Fixtures;

namespace Tolvane.Engine.Tests.Scenes;

/// <summary>Templates held in memory, by name, for scene texts written in the tests.</summary>
internal sealed class MemoryTemplates : ISceneTemplates
{
    /// <summary>
    /// Keys are matched with case, so "card" does not find "Card".
    /// </summary>
    private readonly Dictionary<string, string> texts = new();
    /// <summary>
    /// Adding a name again replaces its text, which lets a test swap one of the standard templates.
    /// Returning the same object allows calls to be chained.
    /// </summary>
    public MemoryTemplates Add(string name, string json) { texts[name] = json; return this; }
    /// <summary>
    /// Gives null for an unknown name. The path handed over with the text is what error messages
    /// show after the instance's name.
    /// </summary>
    public TemplateText? Find(string name) => texts.TryGetValue(name, out var json) ? new TemplateText(json, $"templates/{name}.json") : null;
    /// <summary>
    /// Answers for names that have no template too, so the error for a missing one can say where it
    /// was expected, as in "templates/Nope.json".
    /// </summary>
    public string Where(string name) => $"templates/{name}.json";
}

public class SceneInstanceTests
{
    private const string File = "content/scenes/public/Hall.json";

    // A card with a face and a nested frame; the frame points at its own inner object, the card at its face and at
    // an object of whatever scene holds it.
    private static MemoryTemplates Templates() => new MemoryTemplates()
        .Add("Frame", """
            { "objects": [ { "name": "Frame", "components": [ { "type": "FixtureKinds", "label": "frame", "target": "./Inner" } ],
                             "children": [ { "name": "Inner", "components": [ { "type": "FixtureProbe" } ] } ] } ] }
            """)
        .Add("Card", """
            { "objects": [ { "name": "Card", "transform": { "position": [1, 1, 1], "scale": [2, 2, 2] },
                             "components": [ { "type": "FixtureKinds", "count": 1, "label": "card", "probe": "./Face",
                                               "forward": "Board", "target": "..",
                                               "onDone": [ { "target": "./Face", "component": "FixtureProbe", "method": "Ping" } ] } ],
                             "children": [ { "name": "Face", "components": [ { "type": "FixtureProbe" } ] },
                                           { "name": "Border", "instance": "Frame" } ] } ] }
            """);

    /// <summary>
    /// Without templates of its own, each call builds a fresh standard set, so nothing a test adds
    /// carries over to another.
    /// </summary>
    private static Scene Read(string json, MemoryTemplates? templates = null) => SceneFile.ReadScene(json, File, "Hall", 0, templates ?? Templates());

    /// <summary>
    /// Two copies of Card stand side by side, one with overrides and additions and one almost
    /// plain. Comparing them shows that changes to the first do not leak into the second or into
    /// the template.
    /// </summary>
    [Fact]
    public void Instances_get_their_own_copy_of_the_template_with_overrides_over_nested_templates()
    {
        using var t = FixtureContent.Runtime();
        var scene = Read("""
            { "objects": [
              { "name": "Board", "children": [
                { "name": "A", "instance": "Card", "transform": { "position": [5, 0, 0] },
                  "overrides": { "#FixtureKinds": { "count": 5 }, "Border#FixtureKinds": { "label": "outer" },
                                 "Border/Inner#FixtureProbe": { "enabled": false } },
                  "components": [ { "type": "FixtureProbe" } ],
                  "children": [ { "name": "Extra", "components": [ { "type": "FixtureKinds", "target": "../Face" } ] } ] },
                { "instance": "Card", "active": false } ] } ] }
            """);
        var a = scene.FindByPath("Board/A")!;
        var b = scene.FindByPath("Board/Card")!;                       // no name of its own: the template root's
        var ka = a.GetComponent<FixtureKinds>()!;
        var kb = b.GetComponent<FixtureKinds>()!;

        Assert.Equal((5, "card"), (ka.count, ka.label));               // only what the override names changes
        Assert.Equal((1, "card"), (kb.count, kb.label));
        // The instance gives only a position, so (5, 0, 0) replaces the template's (1, 1, 1) while
        // the scale of 2 is kept.
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(2, 2, 2)), (a.Transform.LocalPosition, a.Transform.LocalScale));
        Assert.False(b.ActiveSelf);
        // Children added by the instance come after those of the template; the next check expects
        // the same order for components.
        Assert.Equal(new[] { "Face", "Border", "Extra" }, a.Transform.Children.Select(c => c.Owner.Name));
        Assert.Equal(new[] { "FixtureKinds", "FixtureProbe" }, a.Components.Select(c => c.GetType().Name));

        // Relative paths start at the holding object of each copy; plain ones at the scene root.
        Assert.Same(a.Transform.Find("Face")!.Owner.GetComponent<FixtureProbe>(), ka.probe);
        // The template's "./Face" is resolved once per copy, so this must be the Face of the
        // second card and not that of the first.
        Assert.Same(b.Transform.Find("Face")!.Owner.GetComponent<FixtureProbe>(), kb.probe);
        // "Board" has no leading dot and is searched from the scene root, although it is written
        // inside a template that has no such object.
        Assert.Same(scene.FindByPath("Board"), ka.forward);
        // Here ".." starts at the card and leaves the template, reaching whatever object holds the
        // instance.
        Assert.Same(scene.FindByPath("Board"), ka.target);
        // Event targets follow the same rule, and the callback holds the component itself, not the
        // object it sits on.
        Assert.Same(a.Transform.Find("Face")!.Owner.GetComponent<FixtureProbe>(), ka.onDone.Callbacks[0].Target);
        // Extra belongs to the scene, yet "../Face" climbs to the card and finds a child that came
        // from the template.
        Assert.Same(a.Transform.Find("Face")!.Owner, a.Transform.Find("Extra")!.Owner.GetComponent<FixtureKinds>()!.target);

        // The nested frame: its own relative path, the outer override on top of its value.
        var frameA = a.Transform.Find("Border")!.Owner.GetComponent<FixtureKinds>()!;
        var frameB = b.Transform.Find("Border")!.Owner.GetComponent<FixtureKinds>()!;
        // The override 'Border#FixtureKinds' names an object by its path within the instance and a
        // component by its type; it wins over the label set in Frame, and only for the first card.
        Assert.Equal(("outer", "frame"), (frameA.label, frameB.label));
        // "./Inner" was written in Frame, whose root is now called Border, so it resolves to
        // Border/Inner.
        Assert.Same(a.Transform.Find("Border/Inner")!.Owner, frameA.target);
        // This override crosses two template layers, from the scene through Card into Frame.
        Assert.False(a.Transform.Find("Border/Inner")!.Owner.GetComponent<FixtureProbe>()!.Enabled);
        Assert.True(b.Transform.Find("Border/Inner")!.Owner.GetComponent<FixtureProbe>()!.Enabled);
    }

    /// <summary>
    /// Each path is read from Top/Holder unless it lacks the leading dot. "./Child/../../Other"
    /// steps to Child, back to Holder, up to Top and then down to Other, giving Top/Other.
    /// </summary>
    [Theory]
    [InlineData("./Child", "Top/Holder/Child")]
    [InlineData(".", "Top/Holder")]
    [InlineData("./", "Top/Holder")]
    [InlineData("..", "Top")]
    [InlineData("../Other/Leaf", "Top/Other/Leaf")]
    [InlineData("./Child/../../Other", "Top/Other")]
    [InlineData("Top/Other", "Top/Other")]
    public void A_path_starting_with_a_dot_is_read_from_the_holding_object(string path, string expected)
    {
        using var t = FixtureContent.Runtime();
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are.
        var scene = Read($$"""
            { "objects": [ { "name": "Top", "children": [
              { "name": "Holder", "components": [ { "type": "FixtureKinds", "target": "{{path}}" } ], "children": [ { "name": "Child" } ] },
              { "name": "Other", "children": [ { "name": "Leaf" } ] } ] } ] }
            """);
        Assert.Equal(expected, scene.FindByPath("Top/Holder")!.GetComponent<FixtureKinds>()!.target!.Transform.Path);
    }

    /// <summary>
    /// The holder sits two levels deep: the first ".." leads to Top and a second one leaves the
    /// scene, which is what the case '../ past the root' needs.
    /// </summary>
    private static string Holding(string path) =>
        $$"""{ "objects": [ { "name": "Top", "children": [ { "name": "Holder", "components": [ { "type": "FixtureKinds", "target": "{{path}}" } ] } ] } ] }""";

    // One case per fault: the scene text and what its one message must name.
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "../ past the root", Holding("../../Anything"),
          new[] { $"{File}: object 'Top/Holder', component FixtureKinds, member 'target'", "'../../Anything' goes above the scene root (from 'Top/Holder')" } },
        { "relative path to nothing", Holding("./Missing"),
          new[] { "member 'target'", "no object at path './Missing' from 'Top/Holder'" } },
        { "missing template", """{ "objects": [ { "name": "Board", "children": [ { "name": "A", "instance": "Nope" } ] } ] }""",
          new[] { $"{File}: object 'Board/A', member 'instance'", "no template 'Nope' (templates/Nope.json)" } },
        { "override of a missing object",
          """{ "objects": [ { "name": "Board", "children": [ { "name": "A", "instance": "Card", "overrides": { "Back#FixtureProbe": { "enabled": false } } } ] } ] }""",
          new[] { $"{File}: object 'Board/A' (instance Card), override 'Back#FixtureProbe'", "the instance has no object 'Back'" } },
        { "override of a missing component",
          """{ "objects": [ { "name": "Board", "children": [ { "name": "A", "instance": "Card", "overrides": { "Face#FixtureKinds": { "count": 2 } } } ] } ] }""",
          new[] { "object 'Board/A' (instance Card), override 'Face#FixtureKinds'", "object 'Face' has no component FixtureKinds" } },
        { "override of a missing member",
          """{ "objects": [ { "name": "Board", "children": [ { "name": "A", "instance": "Card", "overrides": { "Border/Inner#FixtureProbe": { "Loud": true } } } ] } ] }""",
          new[] { "object 'Board/A' (instance Card), override 'Border/Inner#FixtureProbe', member 'Loud'", "FixtureProbe has no settable member 'Loud'" } },
        { "bad override value",
          """{ "objects": [ { "name": "Board", "children": [ { "name": "A", "instance": "Card", "overrides": { "#FixtureKinds": { "count": "five" } } } ] } ] }""",
          new[] { "object 'Board/A' (instance Card), override '#FixtureKinds', member 'count'", "expected a whole number" } },
        { "fault inside a nested template",
          """{ "objects": [ { "name": "Board", "children": [ { "name": "A", "instance": "Card" } ] } ] }""",
          new[] { $"{File}: object 'Board/A' (instance Card, templates/Card.json) > 'Border' (instance Broken, templates/Broken.json) > 'Inner', component FixtureKinds, member 'target'",
                  "no object at path './Nowhere' from 'Board/A/Border/Inner'" } },
        { "overrides without an instance", """{ "objects": [ { "name": "A", "overrides": {} } ] }""",
          new[] { "object 'A', member 'overrides'", "only an instance takes overrides" } },
        { "a template that holds itself", """{ "objects": [ { "name": "A", "instance": "Loop" } ] }""",
          new[] { $"{File}: object 'A' (instance Loop, templates/Loop.json) > 'R' (instance Ring, templates/Ring.json), member 'instance'",
                  "the templates form a cycle: Loop > Ring > Loop" } },
    };

    /// <summary>
    /// The expected fragments follow the way into the fault. Each instance entered adds its name
    /// and template file, joined by " &gt; ", and the component and member come last.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_through_instances_names_the_file_the_path_and_the_member(string kind, string json, string[] names)
    {
        using var t = FixtureContent.Runtime();
        // Loop and Ring are present in each case but matter only to the one that names Loop. Loop
        // holds Ring and Ring is an instance of Loop, so the second visit to Loop closes the cycle
        // and must end in an error, not in endless nesting.
        var templates = Templates()
            .Add("Loop", """{ "objects": [ { "name": "Loop", "children": [ { "name": "R", "instance": "Ring" } ] } ] }""")
            .Add("Ring", """{ "objects": [ { "name": "Ring", "instance": "Loop" } ] }""");
        // Only this case replaces Card, because the others rely on the standard one with its Face
        // and Border. The fault then lies two templates down, at a path that leads nowhere.
        if (kind == "fault inside a nested template")
            templates.Add("Card", """{ "objects": [ { "name": "Card", "children": [ { "name": "Border", "instance": "Broken" } ] } ] }""")
                     .Add("Broken", """{ "objects": [ { "name": "Frame", "children": [ { "name": "Inner", "components": [ { "type": "FixtureKinds", "target": "./Nowhere" } ] } ] } ] }""");
        var ex = Assert.Throws<SceneLoadException>(() => Read(json, templates));
        // A fragment that is absent is reported with the case name and the full message.
        foreach (var n in names) Assert.True(ex.Message.Contains(n), $"{kind}: '{n}' not in: {ex.Message}");
    }

    /// <summary>
    /// Uses real content to cover three outcomes in turn: a shared scene that loads, a scene with a
    /// bad override, and the same shared scene in a build that lacks the template.
    /// </summary>
    [Fact]
    public void A_scene_shared_by_the_builds_finds_its_instances_templates_and_a_bad_instance_keeps_the_current_scene()
    {
        using var t = FixtureContent.Runtime();
        Assert.True(t.Runtime.Scenes.LoadSceneNow("Shared"), string.Join("\n", t.Logs.Entries.Select(e => e.Message)));
        var first = t.Runtime.Scenes.ActiveScene.FindByPath("Wall/First")!;
        var k = first.GetComponent<FixtureKinds>()!;
        Assert.Equal("first", k.label);
        // The probe must be the one on this instance's own Face, as the template's relative path
        // asks.
        Assert.Same(first.Transform.Find("Face")!.Owner.GetComponent<FixtureProbe>(), k.probe);
        Assert.True(k.probe!.WasCreated);

        // Kept so that the end of the test can prove the failed load left this very scene active.
        var shared = t.Runtime.Scenes.ActiveScene;
        Assert.False(t.Runtime.Scenes.LoadSceneNow("BadInstance"));
        // The template was found and the fault lies in the scene's own override, so the message
        // names the instance without a template file.
        Assert.True(t.Logs.Contains("content/scenes/public/BadInstance.json: object 'Wall/First' (instance Tile), override 'Face#FixtureProbe', " +
                                    "member 'Volume': FixtureProbe has no settable member 'Volume'"));
        // A second runtime with its own log runs beside the first and is disposed at the end of
        // the block, before the first one is checked again.
        using (var other = FixtureContent.Runtime("event"))
        {
            // The event build has no Tile template: the same shared scene fails to load and names where it looked.
            Assert.False(other.Runtime.Scenes.LoadSceneNow("Shared"));
            // Both places are named in search order: the folder of the build first, then the one
            // shared by the builds.
            Assert.True(other.Logs.Contains("content/scenes/Shared.json: object 'Wall/First', member 'instance': no template 'Tile' " +
                                            "(content/resources/event/Tile.json or content/resources/Tile.json)"));
        }
        // Neither the bad instance nor the other runtime's failed load has replaced the scene
        // loaded at the start.
        Assert.Same(shared, t.Runtime.Scenes.ActiveScene);
    }
}
