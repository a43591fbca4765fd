/*
 * Exercises scene loading for components whose type names are spelled with the "Ui" prefix, from
 * JSON text to working events. The nested source supplies that text under the scene name "Ui", the
 * loader builds the objects, and the probe component collects what the event bindings call.
 * Property values and references are checked before any input is simulated, so a loading error is
 * reported ahead of an event error. Simulated pointer input, a property change and a sent event
 * then add three entries to the probe in a fixed order.
 */
using System.Numerics;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.UI;

/// <summary>
/// Found by the loader through the string "UiSceneProbe", and its methods through the "method"
/// entries, so these names must stay in step with the JSON.
/// </summary>
public class UiSceneProbe : Component
{
    /// <summary>
    /// One list for the different handlers, which lets the test compare the sequence of calls and
    /// not just their number.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Clicked() => Calls.Add("clicked");
    public void Flag(bool on) => Calls.Add("flag " + on);
    public void Ping() => Calls.Add("ping");
}

public class UiSceneFileTests
{
    /// <summary>
    /// Answers to the single scene name "Ui", which must match the name given to LoadSceneNow in
    /// the test.
    /// </summary>
    private sealed class JsonSource : ISceneSource
    {
        private readonly string json;
        public JsonSource(string json) { this.json = json; }
        public IReadOnlyList<string> SceneNames => new[] { "Ui" };
        /// <summary>
        /// Parses the text anew on each call, so a built scene shares no objects with an earlier
        /// one.
        /// </summary>
        public Scene Build(string name, int buildIndex) => SceneFile.ReadScene(json, "Ui.json", name, buildIndex);
    }

    /// <summary>
    /// Bindings name a target object, a component type and a method. Colors sets just PressedColor
    /// and FadeDuration, leaving the rest to defaults, and the scroll view's Content is a path to
    /// an object declared after it in the text, so the reference can only be resolved once that
    /// child exists.
    /// </summary>
    private const string Scene = """
    { "objects": [
      { "name": "Router", "components": [ { "type": "InputRouter", "DragThreshold": 4 } ] },
      { "name": "Probe", "components": [ { "type": "UiSceneProbe" } ] },
      { "name": "Canvas", "components": [ { "type": "UiCanvas", "ReferenceResolution": [1920, 1080], "MatchWidthOrHeight": 0, "SortOrder": 2 } ],
        "children": [
          { "name": "Button", "components": [
              { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [200, 100] },
              { "type": "UiImage", "Color": "#FF8000" },
              { "type": "UiButton", "Colors": { "PressedColor": [0.5, 0.5, 0.5, 1], "FadeDuration": 0 },
                "OnClick": [ { "target": "Probe", "component": "UiSceneProbe", "method": "Clicked" } ] } ] },
          { "name": "Toggle", "components": [
              { "type": "UiRect", "AnchoredPosition": [0, 300] },
              { "type": "UiImage" },
              { "type": "UiToggle", "IsOn": true,
                "OnValueChanged": [ { "target": "Probe", "component": "UiSceneProbe", "method": "Flag" } ] } ] },
          { "name": "Panel", "components": [
              { "type": "UiGroup", "Alpha": 0.5, "BlocksRaycasts": false },
              { "type": "UiEventTrigger", "Entries": [
                  { "Kind": "PointerUp", "Callback": [ { "target": "Probe", "component": "UiSceneProbe", "method": "Ping" } ] } ] } ] },
          { "name": "View", "components": [
              { "type": "UiRect", "SizeDelta": [400, 300] }, { "type": "UiClipRect" },
              { "type": "UiScrollView", "Content": "Canvas/View/Content", "Vertical": false, "MovementType": "Clamped", "DecelerationRate": 0.5 } ],
            "children": [ { "name": "Content", "components": [ { "type": "UiRect", "SizeDelta": [1200, 300] } ] } ] },
          { "name": "Label", "components": [ { "type": "UiText", "Text": "Hello", "FontSize": 40, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 0.5], "RaycastTarget": false } ] }
        ] }
    ] }
    """;

    [Fact]
    public void Ui_components_load_from_a_scene_file_with_their_events_wired()
    {
        using var t = new TestRuntime(new JsonSource(Scene));
        // The message argument joins the log entries, so a failed load explains itself.
        Assert.True(t.Runtime.Scenes.LoadSceneNow("Ui"), string.Join("\n", t.Logs.Entries.Select(e => e.Message)));
        var scene = t.Runtime.Scenes.ActiveScene;
        var probe = scene.FindByPath("Probe")!.GetComponent<UiSceneProbe>()!;
        var button = scene.FindByPath("Canvas/Button")!.GetComponent<UiButton>()!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), button.Colors.PressedColor);
        Assert.Equal(ColorBlock.Default.HighlightedColor, button.Colors.HighlightedColor);   // unset members keep their defaults
        Assert.Equal(4, InputRouter.Current!.DragThreshold);
        Assert.Equal(TextAlignment.MiddleCenter, scene.FindByPath("Canvas/Label")!.GetComponent<UiText>()!.Alignment);
        var view = scene.FindByPath("Canvas/View")!.GetComponent<UiScrollView>()!;
        // Reference equality: an equal but separate rectangle would not scroll the content the
        // user sees.
        Assert.Same(scene.FindByPath("Canvas/View/Content")!.GetComponent<UiRect>(), view.Content);

        // With the screen at 1920x1080 the canvas scale is 1920 / 1920 = 1, which keeps the
        // button's 200x100 area in plain pixels around the pointer at (50, 50).
        t.Runtime.Screen.Width = 1920;
        t.Runtime.Screen.Height = 1080;
        var input = InputState.Of(t.Runtime);
        input.PointerPosition = new Vector2(50, 50);
        // This frame registers the pointer over the button before the press; the press and the
        // release then each take effect on their own tick, completing the click.
        t.Tick();
        input.Press();
        t.Tick();
        input.Release();
        t.Tick();
        var toggle = scene.FindByPath("Canvas/Toggle")!.GetComponent<UiToggle>()!;
        // Confirms that the loaded value survived the click elsewhere, so the assignment below is
        // a real change from true to false and raises the event once.
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        // Delivers the event directly to the object, bypassing pointer picking, and so tests only
        // the trigger's Kind and Callback entries.
        InputRouter.Send(scene.FindByPath("Canvas/Panel"), UiEventKind.PointerUp);
        // The exact list also rules out a toggle event during loading, which would have put "flag
        // True" before "clicked".
        Assert.Equal(new[] { "clicked", "flag False", "ping" }, probe.Calls);
    }
}
