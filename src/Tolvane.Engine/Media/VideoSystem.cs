using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>Steps every video player once per frame, before the components' frame steps.</summary>
public sealed class VideoSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.Video;

    private readonly List<VideoPlayer> players = new();
    private VideoPlayer[] buffer = Array.Empty<VideoPlayer>();

    public static VideoSystem Of(Runtime runtime) => runtime.Service<VideoSystem>();

    public IReadOnlyList<VideoPlayer> Players => players;

    /// <summary>Playing videos that took a new picture in this frame.</summary>
    public int NewPictures { get; private set; }

    internal void Add(VideoPlayer p) { if (!players.Contains(p)) players.Add(p); }
    internal void Remove(VideoPlayer p) => players.Remove(p);

    void IFrameSystem.BeforeFrame(Runtime runtime)
    {
        double now = runtime.Clock.Time;
        int n = players.Count;
        if (buffer.Length < n) buffer = new VideoPlayer[Math.Max(n, buffer.Length * 2)];
        players.CopyTo(buffer);
        NewPictures = 0;
        // A player's end handler may load a scene or destroy players; the others of this frame still step.
        for (int i = 0; i < n; i++)
        {
            var p = buffer[i];
            buffer[i] = null!;
            if (p.IsDestroyed) continue;
            long before = p.Texture.Version;
            p.Step(now);
            if (p.Texture.Version != before && p.IsPlaying) NewPictures++;
        }
        players.RemoveAll(p => p.IsDestroyed);
    }
}
