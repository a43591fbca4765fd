/*
 * Loads a scene from JSON text through the runtime's scene loader and checks that its commands are
 * wired and work. OneScene hands SceneJson to SceneFile; the test runs three frames, in which the
 * two autoExecute commands act, then triggers two others by hand. Component type names can be
 * resolved because ApplicationComponents registers the application's assembly beforehand.
 */
using System.Numerics;
using Tolvane.App.Commands;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

/// <summary>The commands as a scene author writes them: fields by name, references as paths, clips and materials inline.</summary>
public class CommandSceneFileTests
{
    /// <summary>
    /// Build reads SceneJson whatever name it is given; the overload with a runtime also passes
    /// that runtime's log and resources to the reader.
    /// </summary>
    private sealed class OneScene : ISceneSource
    {
        public IReadOnlyList<string> SceneNames => new[] { "Test" };
        public Scene Build(string name, int buildIndex) => SceneFile.ReadScene(SceneJson, "Test.json", name, buildIndex);
        public Scene Build(string name, int buildIndex, Runtime runtime) =>
            SceneFile.ReadScene(SceneJson, "Test.json", name, buildIndex, log: runtime.Log, resources: runtime.Resources);
    }

    /// <summary>
    /// Paths have different roots: the curve's Leaf lies below Door, which holds the ClipPlayer,
    /// while Door/Leaf starts at the top of the scene. Tangents of 90 match the rise of 90 degrees
    /// in one second, so the leaf turns evenly.
    /// </summary>
    private const string SceneJson = """
    {
      "objects": [
        { "name": "Door",
          "components": [
            { "type": "ClipPlayer", "Clips": [ { "Name": "Open", "Length": 1,
                "Curves": [ { "Path": "Leaf", "Property": "rotation.y",
                              "Curve": { "Keys": [ { "Time": 0, "Value": 0, "OutTangent": 90 }, { "Time": 1, "Value": 90, "InTangent": 90 } ] } } ] } ] },
            { "type": "SoundSource", "Clip": { "Name": "Creak", "SampleRate": 22050, "SampleCount": 22050 } },
            { "type": "MeshRenderer" },
            { "type": "PlayAnimationCmd", "animateClass": "Animation", "animationName": "Open", "animationCommand": "Play",
              "playAttachedAudioSources": true, "autoExecute": true },
            { "type": "LerpMaterialsCmd", "lerpSpeed": 0.5, "autoExecute": true,
              "materials": [ { "Name": "Dark", "Color": "#000000", "Numbers": { "Glow": 0 } },
                             { "Name": "Lit", "Color": "#FFFFFF", "Numbers": { "Glow": 1 } } ] },
            { "type": "SendMessageCmd", "objectToSendMessage": "Lamp", "functionName": "SetActive", "sendParam": "None" },
            { "type": "DisableMeshRenderersCmd", "disableMeshRenderers": [ "Door" ] },
            { "type": "MultiTransformSnapCmd", "transformsToSnap": [ "Door/Leaf" ], "snapScale": true, "scale": [2, 2, 2] }
          ],
          "children": [ { "name": "Leaf" } ] },
        { "name": "Lamp" }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_wires_the_commands_and_their_clips_sounds_and_materials()
    {
        using var t = new TestRuntime();
        t.Runtime.Scenes.Source = new OneScene();
        Assert.True(t.Runtime.Scenes.LoadSceneNow("Test"));
        t.Run(0.75, 0.25); // both start in the first frame; the clip first moves in the second

        var door = t.Runtime.FindObject("Door")!;
        var play = door.GetComponent<PlayAnimationCmd>()!;
        // The scene text sets no animations field, yet the command holds the ClipPlayer of its own
        // object.
        Assert.Same(door.GetComponent<ClipPlayer>(), play.animations);
        // Of the three 0.25 s frames the clip moved in two: 0.5 s at 90 degrees a second is 45.
        Assert.Equal(45f, door.Transform.Find("Leaf")!.LocalEulerAngles.Y, 3);
        Assert.Equal(1000, door.GetComponent<SoundSource>()!.LastDelaySamples);
        // The command ran in the first frame, at 0.25 s; 1000 samples at 22050 a second delay the
        // sound by about 0.045 s.
        Assert.Equal(1000.0 / 22050, door.GetComponent<SoundSource>()!.StartsAt - 0.25, 9);
        Assert.Equal(0.5f, door.GetComponent<MeshRenderer>()!.Material.GetFloat("Glow")); // Dark to Lit, then halfway back

        // Neither of these sets autoExecute in the scene text, so they have to be triggered here.
        door.GetComponent<MultiTransformSnapCmd>()!.Trigger();
        door.GetComponent<DisableMeshRenderersCmd>()!.Trigger();
        Assert.Equal(new Vector3(2, 2, 2), door.Transform.Find("Leaf")!.LocalScale);
        Assert.False(door.GetComponent<MeshRenderer>()!.Enabled);
    }
}
