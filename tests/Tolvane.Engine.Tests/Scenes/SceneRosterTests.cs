/*
 * Checks how SceneFile.ReadScene expands "each" entries from a roster and how it reports wrong
 * ones. Read wraps the Picture template and a roster text in RosterTemplates and passes them to
 * the reader together with the scene JSON. One test follows the names and numbers into the built
 * objects; the two theories feed in broken scene entries and broken rosters and check that the
 * message names the source and the place.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tests.Scenes.Fixtures;

namespace Tolvane.Engine.Tests.Scenes;

/// <summary>Scene files that repeat an instance or a list item for each entry of the content's roster.</summary>
public class SceneRosterTests
{
    /// <summary>
    /// Handed to the reader as the name of the source, while the JSON itself comes as a string.
    /// Error messages must begin with it.
    /// </summary>
    private const string File = "content/scenes/public/Hall.json";

    /// <summary>
    /// Gives the reader both things it needs for "each": templates by name, passed through to the
    /// in-memory set, and the parsed roster.
    /// </summary>
    private sealed class RosterTemplates : ISceneTemplates
    {
        private readonly MemoryTemplates templates;
        private readonly Roster roster;
        public RosterTemplates(MemoryTemplates templates, string roster)
        {
            this.templates = templates;
            // Parsed once, here, so a damaged roster would throw before any scene is read. The
            // parameter hides the field of the same name, hence the "this".
            this.roster = Roster.Parse(roster, "content/roster.json");
        }
        public TemplateText? Find(string name) => templates.Find(name);
        public string Where(string name) => templates.Where(name);
        public Roster ReadRoster() => roster;
    }

    /// <summary>
    /// The "//" key holds text and not a list, and is accepted as a note: the error for a missing
    /// list below names only portraits and cards. Torvel is entry 1 and Quisma entry 2 of the
    /// portraits.
    /// </summary>
    private const string TwoPortraits = """
        { "//": "a note", "portraits": [ { "name": "Torvel", "wall": "north" }, { "name": "Quisma" } ], "cards": [ { "name": "Reset" } ] }
        """;

    // A picture names its label and its own part after the instance it makes.
    private static MemoryTemplates Templates() => new MemoryTemplates().Add("Picture", """
        { "objects": [ { "name": "Picture",
                         "components": [ { "type": "FixtureKinds", "label": "media/video/{name}.mp4", "words": ["{name}"] } ],
                         "children": [ { "name": "Face", "components": [ { "type": "FixtureKinds", "label": "face of {name}", "target": "../../{name}/Face" } ] } ] } ] }
        """);

    /// <summary>
    /// Reads the JSON as scene "Hall" with build number 0. Tests that need no other roster get
    /// TwoPortraits.
    /// </summary>
    private static Scene Read(string json, string roster = TwoPortraits) =>
        SceneFile.ReadScene(json, File, "Hall", 0, new RosterTemplates(Templates(), roster));

    [Fact]
    public void Each_entry_of_the_named_lists_makes_an_instance_named_after_it_whose_members_name_it_too()
    {
        using var t = FixtureContent.Runtime();
        var scene = Read("""
            { "objects": [
              { "name": "Wall", "children": [
                { "name": "Before", "components": [] },
                { "each": ["portraits", "cards"], "instance": "Picture", "overrides": { "#FixtureKinds": { "count": "{number}" } } },
                { "name": "Tutorial", "instance": "Picture" } ] },
              { "name": "List", "components": [ { "type": "FixtureKinds", "objects": { "each": "portraits", "item": "Wall/{name}/Face" },
                                                  "words": { "each": "cards", "item": "{name}-{number}" } } ] } ] }
            """);
        var wall = scene.FindByPath("Wall")!;
        // The repeated instances take the place of their entry, between Before and Tutorial, in
        // the order the lists are named and then in the order within each list.
        Assert.Equal(new[] { "Before", "Torvel", "Quisma", "Reset", "Tutorial" }, wall.Transform.Children.Select(c => c.Owner.Name));

        var quisma = scene.FindByPath("Wall/Quisma")!.GetComponent<FixtureKinds>()!;
        // Quisma is the second portrait, so the override's "{number}" becomes 2, stored in an
        // integer member although the JSON gives it as text.
        Assert.Equal(("media/video/Quisma.mp4", 2), (quisma.label, quisma.count));
        Assert.Equal(new[] { "Quisma" }, quisma.words);
        var face = scene.FindByPath("Wall/Reset/Face")!.GetComponent<FixtureKinds>()!;
        Assert.Equal("face of Reset", face.label);
        // The path starts at Face: one step up is Reset, two steps up is Wall, and "Reset/Face"
        // leads back to the same object. It resolves only if {name} was also filled in inside the
        // template's child.
        Assert.Same(face.Owner, face.target);
        // A plain instance fills {name} from its own "name", without a roster entry.
        Assert.Equal("media/video/Tutorial.mp4", scene.FindByPath("Wall/Tutorial")!.GetComponent<FixtureKinds>()!.label);

        var list = scene.FindByPath("List")!.GetComponent<FixtureKinds>()!;
        // Here "each" fills a list member instead of making objects: each item becomes a path,
        // which is then resolved to the object made under Wall.
        Assert.Equal(new[] { "Wall/Torvel/Face", "Wall/Quisma/Face" }, list.objects.Select(o => o.Transform.Path));
        // The cards list has one entry, and numbering starts at 1, which gives "Reset-1".
        Assert.Equal(new[] { "Reset-1" }, list.words);
    }

    /// <summary>
    /// Each row is one entry with a single mistake and a part of the message it must cause. The
    /// "{number}" row fails because an instance outside "each" has a name but no number.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Wall", "children": [ { "each": "statues", "instance": "Picture" } ] }""", "content/roster.json has no list 'statues' (it has portraits, cards)")]
    [InlineData("""{ "name": "Wall", "children": [ { "each": "portraits", "name": "X", "instance": "Picture" } ] }""", "takes each instance's name from the roster")]
    [InlineData("""{ "name": "Wall", "children": [ { "each": "portraits", "components": [] } ] }""", "only an instance repeats")]
    [InlineData("""{ "name": "Wall", "children": [ { "each": 3, "instance": "Picture" } ] }""", "expected the name of a roster list")]
    [InlineData("""{ "name": "Wall", "children": [ { "name": "One", "instance": "Picture", "overrides": { "#FixtureKinds": { "count": "{number}" } } } ] }""", "this instance has none")]
    [InlineData("""{ "name": "L", "components": [ { "type": "FixtureKinds", "words": { "each": "portraits" } } ] }""", "missing \"item\"")]
    [InlineData("""{ "name": "L", "components": [ { "type": "FixtureKinds", "words": { "each": "portraits", "item": "a", "extra": 1 } } ] }""", "unknown key 'extra'")]
    public void A_wrong_each_is_reported_with_the_file_and_the_place(string entry, string message)
    {
        using var t = FixtureContent.Runtime();
        // With two dollar signs only the doubled braces insert the entry, so the single braces
        // stay literal JSON.
        var ex = Assert.Throws<SceneLoadException>(() => Read($$"""{ "objects": [ {{entry}} ] }"""));
        Assert.StartsWith(File, ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Entries are counted from 1 in the messages. "A" and "a" clash, so names are compared without
    /// regard to case, and "A/B" is refused because a slash separates the steps of an object path.
    /// </summary>
    [Theory]
    [InlineData("""{ "portraits": { "name": "A" } }""", "list 'portraits': expected a list of entries")]
    [InlineData("""{ "portraits": [ { "wall": "north" } ] }""", "entry #1: expected an object with a \"name\"")]
    [InlineData("""{ "portraits": [ { "name": "A/B" } ] }""", "is not a plain name")]
    [InlineData("""{ "portraits": [ { "name": "A" }, { "name": "a" } ] }""", "\"a\" is in the list twice")]
    [InlineData("""[ 1 ]""", "expected an object of lists")]
    public void A_damaged_roster_is_reported_with_its_list_and_entry(string roster, string message)
    {
        // Parses the roster directly, so the message must begin with the roster's own source name
        // and not with a scene's.
        var ex = Assert.Throws<SceneLoadException>(() => Roster.Parse(roster, "content/roster.json"));
        Assert.StartsWith("content/roster.json", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
