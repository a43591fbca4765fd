using System.Collections;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.Routines;

namespace Tolvane.App.AR;

/// <summary>Starts a video as soon as it starts and activates the video's surface object after a delay.</summary>
public class VideoControl : Component
{
    public float delay;
    public VideoPlayer? vid;
    public SceneObject? vidObject;

    protected override void OnBegin() => StartRoutine(nameof(DelayVideo));

    private IEnumerator DelayVideo()
    {
        if (vid.Exists()) vid!.Play();
        // A delay of 0 still waits for the next frame.
        yield return delay > 0 ? new WaitSeconds(delay) : null;
        if (vidObject.Exists()) vidObject!.SetActive(true);
    }
}
