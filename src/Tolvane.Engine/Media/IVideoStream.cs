namespace Tolvane.Engine.Media;

/// <summary>
/// One opened video. Every member is called on the main thread. A stream that decodes on another thread
/// keeps its newest frame and its end-reached flag in a buffer and hands them over in <see cref="Update"/>;
/// it never calls back into the engine from its own thread.
/// </summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Starts opening the file so that length and size are known and play starts without delay.</summary>
    void Prepare();
    bool IsPrepared { get; }
    bool IsPlaying { get; }
    /// <summary>Position in seconds.</summary>
    double Time { get; }
    /// <summary>Length in seconds; 0 while unknown.</summary>
    double Length { get; }
    bool Looping { get; set; }
    /// <summary>Set when the file cannot be played (missing, damaged); the stream then never plays.</summary>
    string? Error { get; }

    void Play();
    void Pause();
    /// <summary>Stops and goes back to the start.</summary>
    void Stop();
    void Seek(double seconds);

    /// <summary>
    /// The per-frame hand-over at engine time <paramref name="engineTime"/>: copies the newest decoded frame into
    /// <paramref name="output"/> and returns true when the end was reached since the last call.
    /// </summary>
    bool Update(double engineTime, Texture output);

    /// <summary>
    /// Number of the picture last handed over in <see cref="Update"/>, counted from the video's first picture (0);
    /// -1 while none has been handed over since the video started. Backends that do not count pictures say -1.
    /// </summary>
    long PictureNumber => -1;

    /// <summary>Where in the video the picture last handed over belongs, in seconds; NaN when unknown.</summary>
    double PictureTime => double.NaN;
}
