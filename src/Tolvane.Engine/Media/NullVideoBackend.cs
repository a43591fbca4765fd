/*
 * Hands out streams whose error is fixed at construction and whose calls change nothing but
 * Looping, so callers need no null check.
 */
namespace Tolvane.Engine.Media;

/// <summary>Used when no backend is registered: nothing decodes, every video reports an error and never plays.</summary>
public sealed class NullVideoBackend : IVideoBackend
{
    public IVideoStream Open(string path) => new NullStream(path);

    private sealed class NullStream : IVideoStream
    {
        /// <summary>
        /// Either branch sets Error; a null, empty or blank path gets the message without a path.
        /// </summary>
        public NullStream(string path) { Error = string.IsNullOrWhiteSpace(path) ? "no video file is set" : $"no video backend to play '{path}'"; }
        public void Prepare() { }
        public bool IsPrepared => false;
        public bool IsPlaying => false;
        public double Time => 0;
        public double Length => 0;
        public bool Looping { get; set; }
        public string? Error { get; }
        public void Play() { }
        public void Pause() { }
        public void Stop() { }
        public void Seek(double seconds) { }
        /// <summary>
        /// The end is never reported, and output keeps its contents.
        /// </summary>
        public bool Update(double engineTime, Texture output) => false;
        public void Dispose() { }
    }
}
