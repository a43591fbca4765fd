namespace Tolvane.Desktop.Drawing;

/// <summary>Where each kind of drawing sits in a frame, back to front.</summary>
public static class LayerOrder
{
    /// <summary>The camera image (webcam, clip or virtual gallery), centred, its full height filling the window's: the
    /// window's height spans the AR camera's vertical field of view.</summary>
    public const int CameraImage = 100;
    /// <summary>AR content at each target's tracked pose: video surface, border, particles, button.</summary>
    public const int ARContent = 200;
    /// <summary>Screen-space UI canvases.</summary>
    public const int UICanvases = 300;
    /// <summary>The immediate-mode GUI pass, drawn over everything else.</summary>
    public const int GuiPass = 400;
}
