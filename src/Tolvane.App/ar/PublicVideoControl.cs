using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Media;

namespace Tolvane.App.AR;

/// <summary>Turns the end of a video into a submit event on one UI object, as if the viewer had confirmed it.</summary>
public class PublicVideoControl : Component
{
    public VideoPlayer? vid;
    public SceneObject? videoObj;

    protected override void OnBegin()
    {
        if (vid.Exists()) vid!.EndReached += PlayerEndReached;
    }

    protected override void OnRemoved()
    {
        if (vid != null) vid.EndReached -= PlayerEndReached;
    }

    public void PlayerEndReached(VideoPlayer vp) => InputRouter.Send(videoObj, UIEventKind.Submit, InputRouter.NewRecord(Runtime));
}
