namespace Tolvane.Desktop.Camera;

/// <summary>
/// How often an unchanged picture goes to the tracker again. A virtual camera held still gives the very same pixels
/// frame after frame. For a short while after a picture is new they go to the tracker at the camera's full rate (it
/// may still be finding the portraits in view, and steadiness before a portrait is announced is measured over time),
/// and so they do whenever what the tracker last said is still changing with time (a portrait lost steps down by the
/// frames' times). Once it is settled, the same pixels tell it nothing new: they go only a few times a second, and
/// standing before a portrait is what visitors do most.
/// </summary>
public sealed class StillPicturePace
{
    /// <summary>For this long after a picture is new, its repeats go to the tracker whenever it asks.</summary>
    public const double FullRateSeconds = 0.5;
    /// <summary>After that, while the tracker is settled, a repeat goes at most this often (a second).</summary>
    public const double SlowRate = 5;

    private double since = double.NaN, lastHandedOver = double.NaN;

    /// <summary>Set by whoever reads the tracker: its newest result no longer changes with time alone.</summary>
    public bool TrackerSettled { get; set; }

    /// <summary>A new picture was taken at <paramref name="time"/> and handed to the tracker.</summary>
    public void NewPicture(double time) => since = lastHandedOver = time;

    /// <summary>Whether the picture, unchanged, goes to the tracker again at <paramref name="time"/>; true is counted as handed over.</summary>
    public bool HandOverRepeat(double time)
    {
        if (double.IsNaN(since)) { NewPicture(time); return true; }
        bool due = !TrackerSettled || time - since < FullRateSeconds || time - lastHandedOver >= 1.0 / SlowRate - 1e-3;
        if (due) lastHandedOver = time;
        return due;
    }
}
