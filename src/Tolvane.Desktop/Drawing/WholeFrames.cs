namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Draws each frame whole, and only when it would look different from the frame on screen: the layers describe
/// the frame, and when their list equals the one of the frame drawn last, nothing is drawn or swapped (a still view,
/// a paused story). A 25-a-second video is so drawn 25 times a second, a moving particle or a fade every frame. A
/// change of the window's or the screen's size, and whatever <see cref="Force"/> names, have the frame drawn in
/// any case, and the few after it: the window system may take a frame or two to give the window its new size.
/// Main thread only (GL).
/// </summary>
public sealed class WholeFrames : IDisposable
{
    /// <summary>Frames drawn in any case after the window's size changed or a draw was forced.</summary>
    public const int SettleFrames = 3;

    /// <summary>Log why each frame was drawn (the player's --trace-frames).</summary>
    public bool Trace { get; init; }

    private readonly DrawLayerStack layers;
    private readonly FrameContent content = new();
    private readonly LetterboxFrame frame = new();
    private (int, int, int, int) drawnSizes;
    private int forcedFrames;
    private string? forcedBecause;

    public WholeFrames(DrawLayerStack layers) { this.layers = layers; }

    /// <summary>Where and how the screen is placed in the window, for the layers that draw past Raylib's own calls.</summary>
    public LetterboxFrame Frame => frame;

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Has this frame and the next few drawn whatever they show (the window was uncovered, a screenshot is due).</summary>
    public void Force(string because, int frames = SettleFrames)
    {
        if (forcedFrames == 0) forcedBecause = because;
        forcedFrames = Math.Max(forcedFrames, frames);
    }

    /// <summary>
    /// Describes this frame and draws it whole when it differs from the frame on screen; true when it was drawn and
    /// must be swapped to the screen. The screen is placed in the window (and the mouse mapped) every frame.
    /// </summary>
    public bool DrawIfChanged(DrawContext context, int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        frame.Arrange(screenWidth, screenHeight, windowWidth, windowHeight);
        layers.Describe(context, content);
        if (drawnSizes != (screenWidth, screenHeight, windowWidth, windowHeight)) Force("the window's size changed");
        string? why = forcedFrames > 0 ? forcedBecause : content.DiffersFromDrawn() ? content.ChangingBecause ?? "what it shows changed" : null;
        if (why == null) return false;
        if (forcedFrames > 0 && --forcedFrames == 0) forcedBecause = null;
        if (Trace) context.Runtime.Log.Info($"Frame {context.Runtime.Clock.FrameCount} drawn: {(forcedFrames > 0 || forcedBecause != null ? why : content.FirstDifference())}");

        frame.Begin();
        layers.DrawAll(context);
        frame.Present();
        DrawingDone.Wait();
        content.MarkDrawn();
        drawnSizes = (screenWidth, screenHeight, windowWidth, windowHeight);
        Drawn++;
        return true;
    }

    public void Dispose() => frame.Dispose();
}
