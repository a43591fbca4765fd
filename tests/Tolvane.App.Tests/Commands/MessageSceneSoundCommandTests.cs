/*
 * Tests the commands that send messages, change the active scene, quit and start sounds. Each test
 * puts a command on a host object, sets its fields, lets it run and reads the effect from the
 * runtime, its log, an event counter, MessageJournal or RecordingSoundOutput. In the sound tests
 * the order of adding, ticking and triggering matters, because the command gathers its sources
 * when it starts and not when it is triggered.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

public class MessageSceneSoundCommandTests
{
    /// <summary>
    /// Each overload of Open writes its own text, so the journal shows which one was picked and not
    /// just that a call came. The methods are private, and messages must reach them all the same.
    /// </summary>
    public sealed class MessageJournal : Component
    {
        public readonly List<string> Heard = new();
        private void Open() => Heard.Add("Open()");
        private void Open(int v) => Heard.Add($"Open(int {v})");
        private void Open(float v) => Heard.Add($"Open(float {v})");
        private void Open(string? v) => Heard.Add($"Open(string {v})");
    }

    /// <summary>
    /// The undefined parameter type 9 sends no argument, as None does. A name that nothing handles,
    /// like a blank, empty or null one, calls nothing and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(SendMessageCmd.SendParamType.None, "Open", "Open()")]
    [InlineData(SendMessageCmd.SendParamType.Int, "Open", "Open(int 7)")]
    [InlineData(SendMessageCmd.SendParamType.Float, "Open", "Open(float 0.5)")]
    [InlineData(SendMessageCmd.SendParamType.String, "Open", "Open(string door)")]
    [InlineData((SendMessageCmd.SendParamType)9, "Open", "Open()")]
    [InlineData(SendMessageCmd.SendParamType.Int, "Close", "")]
    [InlineData(SendMessageCmd.SendParamType.None, " ", "")]
    [InlineData(SendMessageCmd.SendParamType.None, "", "")]
    [InlineData(SendMessageCmd.SendParamType.None, null, "")]
    public void Send_message_delivers_the_chosen_argument_to_every_component_that_handles_the_name(
        SendMessageCmd.SendParamType param, string? name, string heard)
    {
        using var t = AppTest.NewRuntime();
        var target = t.Create("Door");
        // Two journals on one object show that delivery does not stop at the first handler.
        var first = target.AddComponent<MessageJournal>();
        var second = target.AddComponent<MessageJournal>();
        var cmd = t.Create("Host").AddComponent<SendMessageCmd>();
        (cmd.objectToSendMessage, cmd.functionName, cmd.sendParam) = (target, name, param);
        (cmd.intParamToSend, cmd.floatParamToSend, cmd.stringParamToSend) = (7, 0.5f, "door");

        cmd.Trigger();

        // An empty text in the data stands for no call, so it becomes an empty list, not a list
        // holding one empty text.
        var expected = heard == "" ? Array.Empty<string>() : new[] { heard };
        Assert.Equal(expected, first.Heard);
        Assert.Equal(expected, second.Heard);
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void Set_active_scene_makes_a_loaded_scene_active_and_leaves_it_unchanged_for_a_scene_that_is_not_loaded()
    {
        using var t = AppTest.NewRuntime(new CodeSceneSource().Add("Main", _ => { }).Add("Menu", _ => { }));
        t.Runtime.Scenes.LoadSceneNow("Main");
        var cmd = t.Create("Host").AddComponent<SetActiveSceneCmd>();

        cmd.activeSceneName = "Main";
        cmd.Trigger();
        Assert.Equal("Main", t.Runtime.Scenes.ActiveScene.Name);

        // Menu is known to the source but was not loaded, and main differs from Main in case
        // alone, so names are compared with case. Each refusal is logged and leaves Main active.
        foreach (var name in new[] { "Menu", "SurvivesLoads", "main" })
        {
            cmd.activeSceneName = name;
            cmd.Trigger();
            Assert.Equal("Main", t.Runtime.Scenes.ActiveScene.Name);
            Assert.True(t.Logs.Contains($"no loaded scene is named '{name}'"));
        }
        Assert.Equal("Main", t.Runtime.Scenes.ActiveScene.CreateObject("New").Scene!.Name);
    }

    [Fact]
    public void Exit_asks_the_application_to_quit_on_every_trigger()
    {
        using var t = AppTest.NewRuntime();
        int quits = 0;
        // Subscribed before the trigger, so that the count catches an event raised during the
        // call.
        t.Runtime.QuitRequestedEvent += () => quits++;
        var cmd = t.Create("Host").AddComponent<ExitApplicationCmd>();
        cmd.Trigger();
        Assert.True(t.Runtime.QuitRequested);
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// As many samples as the rate make a clip of one second. The rate also sets how long a delay
    /// of 1000 samples lasts: 1 s at 1000, about 0.023 s at 44100.
    /// </summary>
    private static SoundSource Source(SceneObject obj, int rate)
    {
        var s = obj.AddComponent<SoundSource>();
        s.Clip = new SoundClip { Name = $"Tone{rate}", SampleRate = rate, SampleCount = rate };
        return s;
    }

    [Fact]
    public void Sound_trigger_plays_the_sources_it_found_at_start_in_order_each_a_thousand_samples_late()
    {
        using var t = AppTest.NewRuntime();
        var output = RecordingSoundOutput.InstallIn(t.Runtime);
        var host = t.Create("Host");
        var a = Source(host, 44100);
        var cmd = host.AddComponent<SimpleAudioTriggerCmd>();
        // Added after the command but before the first tick, so it is still gathered; the source
        // added after that tick is not.
        var b = Source(host, 1000);

        cmd.Trigger();                               // before the start: nothing gathered, nothing played
        Assert.Empty(output.Calls);
        t.Tick();
        var late = Source(host, 8000);
        cmd.Trigger();

        Assert.Equal(new[] { a, b }, output.Starts.Select(c => c.Source));
        Assert.Equal(new[] { 1000.0 / 44100, 1.0 }, output.Starts.Select(c => c.DelaySeconds));
        Assert.Equal((1000L, 1000L, 0), (a.LastDelaySamples, b.LastDelaySamples, late.PlayCount));
        // The clock has not moved since the trigger, so the source counts as playing while its
        // delay still runs.
        Assert.True(a.IsPlaying && !a.IsSounding);
    }

    [Fact]
    public void An_auto_executing_sound_trigger_gathers_its_sources_before_it_triggers_itself_and_then_removes_itself()
    {
        using var t = AppTest.NewRuntime();
        var output = RecordingSoundOutput.InstallIn(t.Runtime);
        var host = t.Create("Host");
        // Inactive while it is put together, so the command cannot start before both sources and
        // its two flags are set.
        host.SetActive(false);
        var a = Source(host, 44100);
        var cmd = host.AddComponent<SimpleAudioTriggerCmd>();
        var b = Source(host, 1000);
        (cmd.autoExecute, cmd.destroyOnExecute) = (true, true);

        host.SetActive(true);
        t.Tick();
        t.Tick();

        // Two ticks have run, yet each source was started just once.
        Assert.Equal(new[] { a, b }, output.Starts.Select(c => c.Source));
        Assert.False(cmd.Exists());
    }
}
