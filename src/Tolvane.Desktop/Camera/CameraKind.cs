/*
 * Tells CameraModule whether to reuse its gallery source or make a new CaptureSource.
 */
namespace Tolvane.Desktop.Camera;

public enum CameraKind { Gallery, Webcam, VideoFile }
