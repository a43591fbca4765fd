using System.Globalization;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Vision;
using Tolvane.Vision;

namespace Tolvane.Desktop.Camera;

public enum CameraKind { Gallery, Webcam, VideoFile }
