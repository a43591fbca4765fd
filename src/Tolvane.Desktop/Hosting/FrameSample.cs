namespace Tolvane.Desktop.Hosting;

/// <summary>One frame's timings, taken once it is on screen.</summary>
/// <param name="EndTimestamp">Steady-clock time (Stopwatch ticks, CLOCK_MONOTONIC on Linux) when the swap returned.</param>
/// <param name="IntervalMs">From the previous frame's start to this one's.</param>
/// <param name="EngineMs">Input and the engine step.</param>
/// <param name="DrawMs">The layers' drawing.</param>
/// <param name="SwapMs">Handing the picture to the window system and reading its input (only the input when nothing was drawn).</param>
/// <param name="DrawnShare">1 when the frame was drawn (whole) and swapped, 0 when it showed nothing new and the last one stayed on screen.</param>
public readonly record struct FrameSample(long Frame, long EndTimestamp, double IntervalMs, double EngineMs, double DrawMs, double SwapMs,
                                          double DrawnShare = 1);
