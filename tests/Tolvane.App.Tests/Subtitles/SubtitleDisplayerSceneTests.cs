/*
 * Builds a scene from JSON text, as a scene author would write it, and checks that a
 * SubtitleDisplayer comes out wired and playable. The nested resource source supplies the one
 * subtitle file and the nested scene source reads the JSON. The test installs both on a
 * TestRuntime before loading, ticks once so the component starts, then plays.
 */
using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Subtitles;

/// <summary>The displayer as a scene author writes it: fields by name, paths to the slots and the subtitle asset.</summary>
public class SubtitleDisplayerSceneTests
{
    private sealed class Subtitles : IResourceSource
    {
        public SceneObject? InstantiateTemplate(string name, Scene into) => null;
        /// <summary>
        /// Only the exact path used in the JSON yields an asset, so the text seen at the end proves
        /// that the path was resolved. The cue has two lines, to show that the line break survives.
        /// </summary>
        public T? Load<T>(string path) where T : class =>
            path == "media/subtitles/Torvel.srt" ? new TextAsset("Torvel", "1\n00:00:00,000 --> 00:00:05,000\nHello\nworld\n", path) as T : null;
    }

    private sealed class OneScene : ISceneSource
    {
        public IReadOnlyList<string> SceneNames => new[] { "Test" };
        public Scene Build(string name, int buildIndex) => SceneFile.ReadScene(SceneJson, "Test.json", name, buildIndex);
        /// <summary>
        /// Hands the runtime's log and resources to the reader, so paths in the JSON can be looked
        /// up in the source set on that runtime.
        /// </summary>
        public Scene Build(string name, int buildIndex, Runtime runtime) =>
            SceneFile.ReadScene(SceneJson, "Test.json", name, buildIndex, log: runtime.Log, resources: runtime.Resources);
    }

    /// <summary>
    /// Phone is inactive, so the displayer should pick Canvas/A and Canvas/B. The names A and B
    /// occur twice, so only full paths tell the slots apart.
    /// </summary>
    private const string SceneJson = """
    {
      "objects": [
        { "name": "Canvas",
          "components": [
            { "type": "SubtitleDisplayer", "Subtitle": "media/subtitles/Torvel.srt", "FadeTime": 0.27,
              "TextA": "Canvas/A", "TextB": "Canvas/B", "TextMobile": "Canvas/Phone/A", "TextMobile2": "Canvas/Phone/B",
              "mobileUI": "Canvas/Phone" } ],
          "children": [
            { "name": "A", "components": [ { "type": "UIText", "Color": "#FFFFFF" } ] },
            { "name": "B", "components": [ { "type": "UIText" } ] },
            { "name": "Phone", "active": false, "children": [
              { "name": "A", "components": [ { "type": "UIText" } ] },
              { "name": "B", "components": [ { "type": "UIText" } ] } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_wires_the_slots_and_file_and_the_fade_time_is_held_to_tenths()
    {
        using var t = new TestRuntime();
        t.Runtime.Resources = new Subtitles();
        t.Runtime.Scenes.Source = new OneScene();
        t.Runtime.Scenes.LoadSceneNow("Test");
        t.Tick(0.05);

        var d = t.Runtime.FindFirst<SubtitleDisplayer>()!;
        Assert.Equal(0.2f, d.FadeTime);
        Assert.Equal("Canvas/A", d.currentTextA!.Owner.Transform.Path);
        Assert.Equal("Canvas/B", d.currentTextB!.Owner.Transform.Path);

        // The lead-in is two fades, 2 * 0.2 = 0.4 s, so 0.5 s gets past it to the cue that starts
        // at 0. The first text goes into slot B.
        d.Play();
        t.Run(0.5, 0.05);
        Assert.Equal("Hello\nworld", d.currentTextB.Text);
    }
}
