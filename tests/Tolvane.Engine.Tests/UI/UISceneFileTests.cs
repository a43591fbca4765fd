/*
 * Checks that UI components described in scene JSON arrive with their values, references and event
 * bindings in place. JsonSource hands the Scene text to SceneFile.ReadScene when the runtime loads
 * the scene "UI". The test reads the loaded values first, then causes a click, a toggle change and
 * a directly sent pointer event. The JSON binds these to methods of UISceneProbe, whose list of
 * calls shows which arrived and in what order.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.UI;

/// <summary>
/// The scene text names this type and its methods as strings, so a rename here must be repeated
/// there; the compiler will not notice a mismatch.
/// </summary>
public class UISceneProbe : Component
{
    public readonly List<string> Calls = new();
    public void Clicked() => Calls.Add("clicked");
    /// <summary>
    /// Records the value the toggle passes on; a bool joined to a string reads "True" or "False",
    /// hence "flag False" in the expected list.
    /// </summary>
    public void Flag(bool on) => Calls.Add("flag " + on);
    public void Ping() => Calls.Add("ping");
}

public class UISceneFileTests
{
    private sealed class JsonSource : ISceneSource
    {
        private readonly string json;
        public JsonSource(string json) { this.json = json; }
        public IReadOnlyList<string> SceneNames => new[] { "UI" };
        public Scene Build(string name, int buildIndex) => SceneFile.ReadScene(json, "UI.json", name, buildIndex);
        /// <summary>
        /// Unlike the overload above, this one also gives the reader the runtime's log and
        /// resources.
        /// </summary>
        public Scene Build(string name, int buildIndex, Runtime runtime) =>
            SceneFile.ReadScene(json, "UI.json", name, buildIndex, log: runtime.Log, resources: runtime.Resources);
    }

    /// <summary>
    /// The text mixes the accepted notations: colours as hex or as arrays, vectors as arrays, enum
    /// values by name, and objects by their path from the scene root. The View names
    /// "Canvas/View/Content" before that child appears in the text, so the reference can only be
    /// resolved once the child exists.
    /// </summary>
    private const string Scene = """
    { "objects": [
      { "name": "Router", "components": [ { "type": "InputRouter", "DragThreshold": 4 } ] },
      { "name": "Probe", "components": [ { "type": "UISceneProbe" } ] },
      { "name": "Canvas", "components": [ { "type": "UICanvas", "ReferenceResolution": [1920, 1080], "MatchWidthOrHeight": 0, "SortOrder": 2 } ],
        "children": [
          { "name": "Button", "components": [
              { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [200, 100] },
              { "type": "UIImage", "Color": "#FF8000" },
              { "type": "UIButton", "Colors": { "PressedColor": [0.5, 0.5, 0.5, 1], "FadeDuration": 0 },
                "OnClick": [ { "target": "Probe", "component": "UISceneProbe", "method": "Clicked" } ] } ] },
          { "name": "Toggle", "components": [
              { "type": "UIRect", "AnchoredPosition": [0, 300] },
              { "type": "UIImage" },
              { "type": "UIToggle", "IsOn": true,
                "OnValueChanged": [ { "target": "Probe", "component": "UISceneProbe", "method": "Flag" } ] } ] },
          { "name": "Panel", "components": [
              { "type": "UIGroup", "Alpha": 0.5, "BlocksRaycasts": false },
              { "type": "UIEventTrigger", "Entries": [
                  { "Kind": "PointerUp", "Callback": [ { "target": "Probe", "component": "UISceneProbe", "method": "Ping" } ] } ] } ] },
          { "name": "View", "components": [
              { "type": "UIRect", "SizeDelta": [400, 300] }, { "type": "UIClipRect" },
              { "type": "UIScrollView", "Content": "Canvas/View/Content", "Vertical": false, "MovementType": "Clamped", "DecelerationRate": 0.5 } ],
            "children": [ { "name": "Content", "components": [ { "type": "UIRect", "SizeDelta": [1200, 300] } ] } ] },
          { "name": "Label", "components": [ { "type": "UIText", "Text": "Hello", "FontSize": 40, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 0.5], "RaycastTarget": false } ] }
        ] }
    ] }
    """;

    [Fact]
    public void UI_components_load_from_a_scene_file_with_their_events_wired()
    {
        using var t = new TestRuntime(new JsonSource(Scene));
        // A failed load prints the collected log messages, which would otherwise be lost behind a
        // bare false.
        Assert.True(t.Runtime.Scenes.LoadSceneNow("UI"), string.Join("\n", t.Logs.Entries.Select(e => e.Message)));
        var scene = t.Runtime.Scenes.ActiveScene;
        var probe = scene.FindByPath("Probe")!.GetComponent<UISceneProbe>()!;
        var button = scene.FindByPath("Canvas/Button")!.GetComponent<UIButton>()!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), button.Colors.PressedColor);
        Assert.Equal(ColorBlock.Default.HighlightedColor, button.Colors.HighlightedColor);   // unset members keep their defaults
        Assert.Equal(4, InputRouter.In(t.Runtime)!.DragThreshold);
        Assert.Equal(TextAlignment.MiddleCenter, scene.FindByPath("Canvas/Label")!.GetComponent<UIText>()!.Alignment);
        var view = scene.FindByPath("Canvas/View")!.GetComponent<UIScrollView>()!;
        Assert.Same(scene.FindByPath("Canvas/View/Content")!.GetComponent<UIRect>(), view.Content);

        // The screen is set to the canvas's reference resolution, so one canvas unit is one pixel
        // and (50, 50) lies inside the 200 by 100 button at the lower-left corner.
        t.Runtime.Screen.Width = 1920;
        t.Runtime.Screen.Height = 1080;
        var input = InputState.Of(t.Runtime);
        input.PointerPosition = new Vector2(50, 50);
        t.Tick();
        input.Press();
        t.Tick();
        input.Release();
        t.Tick();
        var toggle = scene.FindByPath("Canvas/Toggle")!.GetComponent<UIToggle>()!;
        Assert.True(toggle.IsOn);
        // The file loaded the toggle as on, so this is a real change and raises its event. Loading
        // itself must raise none: the expected calls hold no "flag True".
        toggle.IsOn = false;
        // The event is sent straight to the Panel, because the file gives it no image to hit and
        // its group does not block raycasts.
        InputRouter.Send(scene.FindByPath("Canvas/Panel"), UIEventKind.PointerUp);
        Assert.Equal(new[] { "clicked", "flag False", "ping" }, probe.Calls);
    }
}
