namespace Tolvane.Desktop.Camera;

/// <summary>
/// The last few camera pictures with the time each was taken, kept until the tracker's result for them is out, so
/// that the picture drawn is the one whose pose the tracker measured, not a newer one the pose does not fit.
/// A fixed ring: taking a new picture reuses the oldest slot.
/// </summary>
/// <typeparam name="T">What a slot holds (a texture).</typeparam>
public sealed class PictureHistory<T>
{
    private readonly T[] slots;
    private readonly double[] times;
    private int newest = -1;

    public PictureHistory(int size, Func<int, T> create)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        slots = new T[size];
        times = new double[size];
        for (int i = 0; i < size; i++) { slots[i] = create(i); times[i] = double.NaN; }
    }

    public int Size => slots.Length;
    public IReadOnlyList<T> Slots => slots;
    public bool IsEmpty => newest < 0;

    /// <summary>The slot to put the next picture in (the oldest), now marked as taken at <paramref name="time"/>.</summary>
    public T Next(double time)
    {
        newest = (newest + 1) % slots.Length;
        times[newest] = time;
        return slots[newest];
    }

    /// <summary>Replaces what a slot holds (a texture of another size).</summary>
    public void Replace(T old, T with)
    {
        int i = Array.IndexOf(slots, old);
        if (i >= 0) slots[i] = with;
    }

    public T Newest => newest >= 0 ? slots[newest] : throw new InvalidOperationException("no picture yet");

    /// <summary>
    /// The picture taken at <paramref name="time"/> when it is still kept; otherwise the newest one taken before it,
    /// else the oldest kept. A time below 0 (no result) gives the newest. Null while there is no picture.
    /// </summary>
    public (T Picture, bool Exact)? Find(double time)
    {
        if (newest < 0) return null;
        if (!(time >= 0)) return (slots[newest], false);
        int oldest = newest;
        for (int k = 0; k < slots.Length; k++)
        {
            int i = (newest - k + slots.Length) % slots.Length;
            if (double.IsNaN(times[i])) break;
            if (times[i] == time) return (slots[i], true);
            if (times[i] < time) return (slots[i], false);
            oldest = i;
        }
        return (slots[oldest], false);
    }
}
