namespace Tolvane.Desktop.Camera;

/// <summary>
/// The last few camera pictures with the time each was taken, kept until the tracker's result for them is out, so
/// that the picture drawn is the one whose pose the tracker measured, not a newer one the pose does not fit.
/// A fixed ring of slots: taking a new picture reuses the oldest slot.
/// </summary>
/// <typeparam name="T">What a slot holds (a texture).</typeparam>
public sealed class PictureHistory<T>
{
    private readonly T[] slots;
    private readonly double[] times;     // when each slot's picture was taken
    private readonly double[] until;     // the last time it was taken again unchanged
    private int newest = -1;

    public PictureHistory(int size, Func<int, T> create)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        slots = new T[size];
        times = new double[size];
        until = new double[size];
        for (int i = 0; i < size; i++) { slots[i] = create(i); times[i] = until[i] = double.NaN; }
    }

    public int Size => slots.Length;
    public bool IsEmpty => newest < 0;

    public T this[int index]
    {
        get => slots[index];
        set => slots[index] = value;
    }

    /// <summary>The slot for the next picture (the oldest one), now marked as taken at <paramref name="time"/>.</summary>
    public int Next(double time)
    {
        newest = (newest + 1) % slots.Length;
        times[newest] = until[newest] = time;
        return newest;
    }

    /// <summary>The newest picture is taken again, unchanged, at <paramref name="time"/>: it stands for that time too.</summary>
    public void Repeat(double time)
    {
        if (newest < 0) throw new InvalidOperationException("no picture to repeat");
        until[newest] = time;
    }

    /// <summary>
    /// The slot of the picture taken (or repeated) at <paramref name="time"/> when it is still kept; otherwise the newest one taken
    /// before it, else the oldest kept. A time below 0 (no result) gives the newest. Null while there is no picture.
    /// </summary>
    public (int Slot, bool Exact)? Find(double time)
    {
        if (newest < 0) return null;
        if (!(time >= 0)) return (newest, false);
        int oldest = newest;
        for (int k = 0; k < slots.Length; k++)
        {
            int i = (newest - k + slots.Length) % slots.Length;
            if (double.IsNaN(times[i])) break;
            if (times[i] <= time && time <= until[i]) return (i, true);
            if (times[i] < time) return (i, false);
            oldest = i;
        }
        return (oldest, false);
    }
}
