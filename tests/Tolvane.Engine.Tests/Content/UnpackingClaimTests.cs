/*
 * Checks two guards for unpacking into a folder: a claim that one holder at a time can have, and
 * temporary file names ending in a process id, by which leftovers are told from files still in
 * use.
 */
using Tolvane.Engine.Content;

namespace Tolvane.Engine.Tests.Content;

public class UnpackingClaimTests
{
    [Fact]
    public void One_claim_at_a_time_and_a_released_claim_can_be_taken_again()
    {
        using var dir = new TempFolder();
        var first = UnpackingClaim.TryTake(dir.Path, new Tolvane.Engine.Logging.Log());
        Assert.NotNull(first);
        // A claim already held gives null at once, with no exception.
        Assert.Null(UnpackingClaim.TryTake(dir.Path, new Tolvane.Engine.Logging.Log()));
        first!.Dispose();
        using var again = UnpackingClaim.TryTake(dir.Path, new Tolvane.Engine.Logging.Log());
        Assert.NotNull(again);
    }

    [Fact]
    public void Temporary_files_of_ended_processes_are_cleared_and_those_of_running_ones_kept()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "Torvel.mp4");
        // Linux gives out no process id this high, so the file's owner cannot be running.
        var ended = target + ".unpacking-999999999";
        var running = target + ".unpacking-1";   // init: always running
        var plain = target + ".unpacking";       // left by an older player
        foreach (var f in new[] { ended, running, plain }) File.WriteAllText(f, "half");
        Assert.EndsWith($".unpacking-{Environment.ProcessId}", ProcessTemporary.For(target, ".unpacking"));

        ProcessTemporary.ClearStale(target, ".unpacking");
        Assert.False(File.Exists(ended));
        Assert.False(File.Exists(plain));
        Assert.True(File.Exists(running));
    }
}
