/*
 * Checks what commands inherit, using the trigger counter of JournalCmd: triggering themselves at
 * start, and being removed after completion.
 */
using Tolvane.App.Tests.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;

namespace Tolvane.App.Tests.Commands;

public class QuorinCommandTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Command_triggers_itself_once_when_it_starts_only_with_autoExecute(bool autoExecute, int expected)
    {
        using var t = AppTest.NewRuntime();
        var obj = t.Create("Obj");
        // Keeps the command from starting in the first tick, so activation can be told apart from
        // creation.
        obj.SetActive(false);
        var cmd = obj.AddComponent<JournalCmd>();
        cmd.autoExecute = autoExecute;
        t.Tick();
        Assert.Equal(0, cmd.Triggers);

        obj.SetActive(true);
        t.Tick();
        // Switching object and component off and on again must not count as another start.
        obj.SetActive(false);
        obj.SetActive(true);
        cmd.Enabled = false;
        cmd.Enabled = true;
        t.Run(0.5);

        Assert.Equal(expected, cmd.Triggers);
    }

    [Fact]
    public void Destroy_on_execute_acts_on_every_trigger_of_the_frame_and_is_gone_the_next()
    {
        using var t = AppTest.NewRuntime();
        var obj = t.Create("Obj");
        var cmd = obj.AddComponent<JournalCmd>();
        var other = obj.AddComponent<JournalCmd>();
        cmd.destroyOnExecute = true;
        cmd.Enabled = false; // a disabled command still acts when triggered

        cmd.Trigger();
        cmd.Trigger();
        Assert.Equal(2, cmd.Triggers);
        Assert.True(cmd.Exists());

        t.Tick();
        Assert.False(cmd.Exists());
        Assert.True(obj.Exists());
        // Only the triggered component goes; its object and the sibling command stay.
        Assert.Same(other, obj.GetComponent<JournalCmd>());
    }
}
