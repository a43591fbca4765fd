using Tolvane.Engine.AR;
using Tolvane.Engine.Logging;

namespace Tolvane.App.AR;

/// <summary>The log lines of a target's status change, shared by the handlers that report them.</summary>
internal static class TrackingReport
{
    /// <summary>
    /// Logs "Trackable NAME found" for a found status, and "Trackable NAME lost" only for tracked → not found;
    /// returns whether the new status counts as found.
    /// </summary>
    public static bool Found(string targetName, TargetStatus previous, TargetStatus newStatus, Log log)
    {
        if (newStatus.IsFound())
        {
            log.Info("Trackable " + targetName + " found");
            return true;
        }
        if (previous == TargetStatus.Tracked && newStatus == TargetStatus.NotFound)
            log.Info("Trackable " + targetName + " lost");
        return false;
    }
}
