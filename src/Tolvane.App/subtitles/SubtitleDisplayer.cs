using System.Collections;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.App.Subtitles;

/// <summary>
/// Shows a video's subtitles in two text slots that take turns: the outgoing line fades out in one slot while
/// the incoming line fades in in the other. Subtitle time is frame-clock time since the run's lead-in ended,
/// less the time spent paused — or, once <see cref="FollowClock"/> gave it one, the video's own clock, so the lines
/// keep to the picture whenever the video starts, waits or is held. The cues come from a fresh
/// <see cref="SRTParser"/> per run.
/// </summary>
public class SubtitleDisplayer : Component
{
    /// <summary>The SubRip file to show; a run reads it when it begins.</summary>
    public TextAsset? Subtitle;
    /// <summary>Slots of the pair in use, chosen when the component starts.</summary>
    public UIText? currentTextA;
    public UIText? currentTextB;
    /// <summary>The standard pair (required).</summary>
    public UIText? TextA;
    public UIText? TextB;
    /// <summary>The phone pair, used when <see cref="mobileUI"/> is active at start.</summary>
    public UIText? TextMobile;
    public UIText? TextMobile2;
    /// <summary>The phone layout, switched on by the device-class selection.</summary>
    public SceneObject? mobileUI;

    private float fadeTime;

    /// <summary>Duration of every fade in seconds, held to tenths (truncated toward zero).</summary>
    public float FadeTime
    {
        get => fadeTime;
        set => fadeTime = ToTenths(value);
    }

    /// <summary>The subtitle clock is stopped.</summary>
    public bool paused;
    /// <summary>Frame-clock time at which the pause began.</summary>
    public float pausedTime;
    /// <summary>A resume was asked for while paused; the run consumes it at its next step.</summary>
    public bool unpause;

    // Fades under way, so stopping the displayer stops them where they are.
    private readonly List<ColorTween> fades = new();
    private Routine? run;
    private Func<double>? mediaClock;

    /// <summary>A display run is under way (it may be paused).</summary>
    public bool IsRunning => run is { IsRunning: true };

    /// <summary>The file the run under way was started with (its lines may come from its sibling in the visitor's language).</summary>
    public TextAsset? RunningSubtitle { get; private set; }

    /// <summary>The cue whose line is up in the showing slot now; null between lines, while hidden and when no run is under way.</summary>
    public SubtitleBlock? LineUp { get; private set; }

    /// <summary>Raised when a cue's line is put up in a slot (not for the blanks between lines), with the cue's number.</summary>
    public event Action<SubtitleDisplayer, SubtitleBlock>? LineShown;

    /// <summary>
    /// Takes subtitle time from a media clock (a video's position in seconds) instead of the frame clock; null goes
    /// back to the frame clock. A line is then put up a little before its cue time, so that its fade-in is under way
    /// when the voice begins.
    /// </summary>
    public void FollowClock(Func<double>? mediaTime) => mediaClock = mediaTime;

    private double Now => Runtime?.Clock.Time ?? 0;

    protected override void OnBegin() => ChooseSlots();

    protected override void OnSwitchedOff()
    {
        // The run and its fades end together when the object goes inactive.
        if (!Owner.ActiveInHierarchy) CancelFades();
    }

    protected override void OnRemoved() => CancelFades();

    /// <summary>Starts a new display run.</summary>
    public void StartSubs()
    {
        RunningSubtitle = Subtitle;
        run = StartRoutine(Begin(), nameof(Begin));
    }

    /// <summary>Starts a run, or, while paused, lets the running one go on.</summary>
    public void Play()
    {
        if (!paused) StartSubs();
        else unpause = true;
    }

    /// <summary>Stops the subtitle clock; fades under way run to their end.</summary>
    public void Pause(bool hideLineWhilePaused)
    {
        paused = true;
        pausedTime = (float)Now;
        if (hideLineWhilePaused) ClearText();
    }

    /// <summary>Ends the run and every fade where it is, and empties the slots (which stay active).</summary>
    public void Stop()
    {
        readAgain = false;
        StopAllRoutines();
        run = null;
        RunningSubtitle = null;
        CancelFades();
        ClearText();
        paused = false;
        unpause = false;
    }

    /// <summary>Empties every slot's text; colours and active states stay.</summary>
    public void ClearText()
    {
        LineUp = null;
        SetText(TextA, "");
        SetText(TextB, "");
        SetText(currentTextA, "");
        SetText(currentTextB, "");
        if (TextMobile != null)
        {
            SetText(TextMobile, "");
            SetText(TextMobile2, "");
        }
    }

    /// <summary>
    /// The media clock the run follows was put back (a video sent back to an earlier place): at its next step the run
    /// reads its cues again from the file's start, so the line of that place is put up again.
    /// </summary>
    public void ReadAgain() => readAgain = IsRunning;

    private bool readAgain;

    /// <summary>Sets the file for the next run; a run under way keeps the cues it has.</summary>
    public void SwitchSRT(TextAsset? srtFile) => Subtitle = srtFile;

    private void ChooseSlots()
    {
        if (mobileUI.Exists() && mobileUI!.ActiveInHierarchy)
        {
            if (TextMobile != null && TextMobile2 != null)
            {
                currentTextA = TextMobile;
                currentTextB = TextMobile2;
                return;
            }
            Log.Warning($"SubtitleDisplayer on {Owner}: mobileUI is active but TextMobile and TextMobile2 are not both set; showing TextA and TextB");
        }
        currentTextA = TextA;
        currentTextB = TextB;
    }

    /// <summary>One display run: the lead-in of two fade-outs, then a lookup each frame until the cues run out.</summary>
    private IEnumerator Begin()
    {
        if (currentTextA == null && currentTextB == null) ChooseSlots();
        var showing = currentTextA;
        var faded = currentTextB;
        if (showing == null || faded == null)
        {
            Log.Error($"SubtitleDisplayer on {Owner}: TextA and TextB must be set; no subtitles shown");
            yield break;
        }

        paused = false;
        showing.Text = "";
        faded.Text = "";
        showing.Owner.SetActive(true);
        faded.Owner.SetActive(true);

        yield return FadeTextOut(showing);
        yield return FadeTextOut(faded);

        // The lines in the visitor's language when the story has them; the file itself otherwise.
        var file = Runtime is { } rt ? SubtitlePreferences.Of(rt).Pick(Subtitle) : Subtitle;
        var parser = new SRTParser(file, Log);
        readAgain = false;
        double startTime = Now;
        SubtitleBlock? shown = null;

        while (true)
        {
            if (paused)
            {
                while (!unpause) yield return null;
                startTime += Now - pausedTime;
                paused = false;
                pausedTime = 0;
                unpause = false;
            }

            // The line goes up a whole fade ahead of its cue: its fade-in starts a third of a fade later, and the
            // sine ease-in is half opaque two thirds into it, which is when a reader takes the line in.
            double time = mediaClock is { } clock ? clock() + FadeTime : Now - startTime;
            // The lookup goes forward only: a media clock put back is followed by reading the cues again.
            if (readAgain)
            {
                readAgain = false;
                parser = new SRTParser(file, Log);
                shown = null;
            }
            var cue = parser.GetForTime((float)time);
            if (cue == null)
            {
                Log.Info("Subtitles ended");
                LineUp = null;
                StartRoutine(FadeTextOut(showing), nameof(FadeTextOut));
                yield return FadeTextOut(faded);
                showing.Owner.SetActive(false);
                faded.Owner.SetActive(false);
                yield break;
            }

            // A change takes a third of a fade and a whole fade-in before the next lookup. On the video's clock, a gap
            // between two lines shorter than that would hold the next line back behind the voice until the blank's
            // change is over; so in a short gap the line on screen stays, and the next takes its place on time.
            if (ReferenceEquals(cue, shown) || (mediaClock != null && ReferenceEquals(cue, SubtitleBlock.Blank)
                                                && parser.Upcoming is { } next && next.From - time < ChangeLength))
            {
                yield return null;
                continue;
            }

            // A new line, or the blank between lines: it goes into the slot that was faded out.
            shown = cue;
            (showing, faded) = (faded, showing);
            showing.Text = cue.Text;
            LineUp = ReferenceEquals(cue, SubtitleBlock.Blank) ? null : cue;
            if (!ReferenceEquals(cue, SubtitleBlock.Blank))
            {
                try { LineShown?.Invoke(this, cue); }
                catch (Exception ex) { Log.Error($"Subtitle line handler on {Owner} failed: {ex.Message}"); }
            }
            StartRoutine(FadeTextOut(faded), nameof(FadeTextOut));
            yield return new WaitSeconds(FadeTime / 3f);
            yield return FadeTextIn(showing);
            yield return null;
        }
    }

    // From a change's lookup to the next: a third of a fade, the fade-in, and a frame.
    private double ChangeLength => FadeTime / 3f + FadeTime + (Runtime?.Clock.DeltaTime ?? 0f);

    private IEnumerator FadeTextIn(UIText text)
    {
        yield return Fade(text, text.Color.WithAlpha(1f), SineEase.In);
    }

    private IEnumerator FadeTextOut(UIText text)
    {
        yield return Fade(text, text.Color.WithAlpha(0f), SineEase.Out);
    }

    /// <summary>Tweens the text's colour toward <paramref name="toColor"/> over <see cref="FadeTime"/> and waits for it.</summary>
    private IEnumerator Fade(UIText text, Color toColor, Func<float, float> ease)
    {
        fades.RemoveAll(f => f.IsComplete);
        var tween = ColorTween.Start(Runtime, () => text.Color, c => text.Color = c, toColor, FadeTime, ease);
        fades.Add(tween);
        yield return tween;
        fades.Remove(tween);
    }

    private void CancelFades()
    {
        foreach (var fade in fades) fade.Cancel();
        fades.Clear();
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    /// <summary>Truncates toward zero to one decimal place: 1.27 → 1.2, 0.05 → 0.</summary>
    internal static float ToTenths(float seconds)
    {
        if (!float.IsFinite(seconds)) return 0f;
        if (MathF.Abs(seconds) >= 1e6f) return MathF.Truncate(seconds);
        // Through decimal, so a value written as 0.3 stays 0.3 rather than losing a tenth to binary rounding.
        return (float)(Math.Truncate((decimal)seconds * 10m) / 10m);
    }
}
