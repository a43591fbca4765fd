using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>
/// Triggers every command on a target object (optionally with its active descendants) once a countdown in
/// smoothed frame time has passed. Triggering or refreshing re-arms it from zero; enabling the component
/// disarms it, or re-arms it when <see cref="QuorinCommand.autoExecute"/> is set.
/// </summary>
public class ExecuteCommandsAfterSecondsCmd : QuorinCommand
{
    /// <summary>Whose commands run; while unset the countdown does not advance.</summary>
    public SceneObject? executeCommandsOnObject;
    public bool executeCommandsOnChildren;
    private bool executedCommands;
    public float executeAfterSeconds;
    private float timer;
    private bool timerActive;

    public CountdownState State => !timerActive ? CountdownState.Disarmed
        : executedCommands ? CountdownState.Fired : CountdownState.Counting;

    /// <summary>Time counted in the current countdown.</summary>
    public float Elapsed => timer;

    // No self-trigger when it starts: arming follows the enabled switch instead.
    protected override void OnBegin() { }

    protected override void OnSwitchedOn()
    {
        timerActive = false;
        if (autoExecute) Arm();
    }

    public void RefreshTimer() => Arm();

    public override void Trigger() => Arm();

    private void Arm()
    {
        timer = 0f;
        executedCommands = false;
        timerActive = true;
    }

    protected override void OnFrame()
    {
        if (!timerActive) return;
        if (!executeCommandsOnObject.Exists()) return;
        if (executedCommands) return;
        timer += Runtime!.Clock.SmoothDeltaTime;
        if (timer > executeAfterSeconds) ExecuteCommands();
    }

    /// <summary>
    /// Triggers the target's commands now, in order (disabled ones included). A failure in one of them ends
    /// the pass and the countdown does not retry.
    /// </summary>
    public void ExecuteCommands()
    {
        executedCommands = true;
        var target = executeCommandsOnObject;
        if (!target.Exists()) return;
        var commands = executeCommandsOnChildren
            ? target!.GetComponentsInChildren<QuorinCommand>(includeInactive: false)
            : target!.GetComponents<QuorinCommand>();
        foreach (var command in commands) command.Trigger();
    }
}
