namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Runs once per frame after the engine frame and before the frame is described: work whose results the frame
/// shows but that draws nothing on screen (the camera's picture rendered off-screen and read back for the tracker).
/// It runs whether or not the frame is then drawn.
/// </summary>
public interface IFrameUpdate
{
    void Update(PlayerHost host);
}
