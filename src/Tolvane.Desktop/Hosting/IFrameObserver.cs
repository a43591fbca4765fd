using System.Diagnostics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Hosting;

/// <summary>Hears of every frame once it is on screen (after the swap, before the wait for the next frame).</summary>
public interface IFrameObserver
{
    void AfterFrame(PlayerHost host, in FrameSample sample);
}
