namespace Tolvane.Desktop.Hosting;

/// <summary>Hears of every frame once it is on screen (after the swap, before the wait for the next frame).</summary>
public interface IFrameObserver
{
    void AfterFrame(PlayerHost host, in FrameSample sample);
}
