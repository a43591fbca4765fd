using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Subtitles;

/// <summary>
/// The displayer on the exact clock. Frames are 0.05 s and fades 0.3 s, so a third of a fade is two frames and
/// the lead-in twelve; cue times sit between frames so no lookup lands on a boundary.
/// </summary>
public class SubtitleDisplayerTests
{
    private const double Dt = 0.05;
    private const float Fade = 0.3f;
    /// <summary>
    /// The colour is off white, so a fade that touched more than alpha would show.
    /// </summary>
    private static readonly Color Ink = new(1f, 0.9f, 0.8f, 1f);

    private sealed class Rig : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly SubtitleDisplayer D;
        public readonly UIText A, B, MobileA, MobileB;
        public readonly SceneObject Mobile;
        /// <summary>Clock time at which Play was called and at which the lead-in ends.</summary>
        public double PlayedAt, LeadInEnd;

        /// <summary>
        /// The slots, the phone layout's active state and the fields are set before the first tick,
        /// because the component chooses its slot pair when it starts. A null srt leaves the
        /// displayer without a file.
        /// </summary>
        public Rig(string? srt, float fadeTime = Fade, bool mobileActive = false, bool mobilePair = true)
        {
            var canvas = T.Create("Canvas");
            A = Text("TextA", canvas);
            B = Text("TextB", canvas);
            Mobile = T.Create("Mobile", canvas);
            MobileA = Text("TextMobile", Mobile);
            MobileB = Text("TextMobile2", Mobile);
            Mobile.SetActive(mobileActive);
            D = canvas.AddComponent<SubtitleDisplayer>();
            D.TextA = A;
            D.TextB = B;
            if (mobilePair) { D.TextMobile = MobileA; D.TextMobile2 = MobileB; }
            D.mobileUI = Mobile;
            D.FadeTime = fadeTime;
            D.Subtitle = srt == null ? null : new TextAsset("test.srt", srt);
            T.Tick(Dt); // the component starts and picks its pair
        }

        /// <summary>
        /// A slot begins with its own name as text, so a test can tell a slot that Play never
        /// touched from one that was emptied.
        /// </summary>
        private UIText Text(string name, SceneObject parent)
        {
            var text = T.Create(name, parent).AddComponent<UIText>();
            text.Color = Ink;
            text.Text = name;
            return text;
        }

        public double Now => T.Clock.Time;
        public double SinceLeadIn => Now - LeadInEnd;

        public void Play()
        {
            PlayedAt = Now;
            // The lead-in is one fade-out per slot, hence two fades. The component's own FadeTime
            // is read because it may have been cut to tenths.
            LeadInEnd = Now + 2 * D.FadeTime;
            D.Play();
        }

        public void Tick() => T.Tick(Dt);
        /// <summary>Runs frames until the clock reaches <paramref name="seconds"/> after the lead-in.</summary>
        public void RunToSinceLeadIn(double seconds) => T.Run(LeadInEnd + seconds - Now, Dt);
        /// <summary>
        /// Looks in the pair in use, not at the other two slots, and gives null when neither holds
        /// the line. Text counts as showing from the moment it is set, even at alpha 0.
        /// </summary>
        public UIText? Showing(string line) => new[] { D.currentTextA, D.currentTextB }.FirstOrDefault(s => s!.Text == line);
        public void Dispose() => T.Dispose();
    }

    private static string Srt(params (double From, double To, string Text)[] cues) =>
        string.Concat(cues.Select((c, i) => $"{i + 1}\n{Stamp(c.From)} --> {Stamp(c.To)}\n{c.Text}\n\n"));

    /// <summary>
    /// Whole milliseconds are made first, so that binary noise in a value such as 3.02 cannot cost
    /// a millisecond: it becomes 00:00:03,020. Hours leave out full days, so times must stay below
    /// 24 h.
    /// </summary>
    private static string Stamp(double s)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(s * 1000));
        return $"{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00},{span.Milliseconds:000}";
    }

    /// <summary>
    /// Alpha s seconds into a fade-out is 1 - sin(s / Fade * 90 degrees), so 0.1 s of 0.3 gives
    /// 0.50 and 0.2 s gives 0.13. Times before the start or after the end are clamped, which lets
    /// callers pass a negative s for a fade still waiting.
    /// </summary>
    private static float SineOutFrom1(double s) => s <= 0 ? 1f : s >= Fade ? 0f : 1f - MathF.Sin((float)(s / Fade) * MathF.PI / 2);
    private static float SineInFrom0(double s) => s <= 0 ? 0f : s >= Fade ? 1f : 1f - MathF.Cos((float)(s / Fade) * MathF.PI / 2);

    [Fact]
    public void Lead_in_fades_both_slots_out_one_after_the_other_and_cue_times_count_from_its_end()
    {
        using var r = new Rig(Srt((0.52, 3, "first line")));
        r.Play();

        Assert.True(r.A.Owner.ActiveSelf && r.B.Owner.ActiveSelf);
        Assert.Equal(("", ""), (r.A.Text, r.B.Text));
        while (r.Now < r.LeadInEnd - 1e-9)
        {
            r.Tick();
            double s = r.Now - r.PlayedAt;
            Assert.Equal(SineOutFrom1(s), r.A.Color.A, 4);
            // B's fade starts when A's is over, so its time runs one fade behind and is negative
            // at first.
            Assert.Equal(SineOutFrom1(s - Fade), r.B.Color.A, 4);
            Assert.Equal((1f, 0.9f, 0.8f), (r.A.Color.R, r.A.Color.G, r.A.Color.B));
        }
        Assert.Equal((0f, 0f), (r.A.Color.A, r.B.Color.A));

        r.RunToSinceLeadIn(0.50);
        Assert.Null(r.Showing("first line"));
        r.Tick();
        // Nothing was due when the lead-in ended, so the blank went into B and the line gets the
        // other slot, A.
        Assert.Same(r.D.currentTextA, r.Showing("first line"));
    }

    [Fact]
    public void A_cue_change_fades_the_old_slot_out_at_once_and_the_new_one_in_after_a_third_of_the_fade()
    {
        // "new" lasts 0.07 s, less than the change that brings it in. It is still shown to the end
        // of that change, since no lookup happens meanwhile.
        using var r = new Rig(Srt((0, 0.98, "old"), (0.98, 1.05, "new"), (1.05, 5, "next")));
        r.Play();
        r.RunToSinceLeadIn(0.95);
        var oldSlot = r.Showing("old")!;
        Assert.Equal(1f, oldSlot.Color.A);

        r.Tick();
        double T = r.Now;
        var newSlot = r.Showing("new")!;
        Assert.NotSame(oldSlot, newSlot);
        Assert.Equal(0f, newSlot.Color.A);

        while (r.Now < T + 0.45 - 1e-9)
        {
            r.Tick();
            double s = r.Now - T;
            Assert.Equal(SineOutFrom1(s), oldSlot.Color.A, 4);
            // The fade-in waits a third of the fade, 0.1 s, and so ends 0.4 s after the change
            // began.
            Assert.Equal(SineInFrom0(s - Fade / 3), newSlot.Color.A, 4);
            // The next lookup comes one frame after the fade-in ends, though "next" was due during the change.
            if (s < 0.45 - 1e-9) Assert.Null(r.Showing("next"));
        }
        Assert.Same(oldSlot, r.Showing("next"));
    }

    /// <summary>
    /// Frame by frame on a clock where the boundaries land on frames (0.1 s frames, 0.3 s fades; times since Play):
    /// each slot as text and alpha, "-" once its object is inactive.
    /// </summary>
    private static readonly string[] ExactTimeline =
    {
        // lead-in: A fades out over 0.0-0.3, then B over 0.3-0.6
        "0.1 [] 0.50 | [] 1.00", "0.2 [] 0.13 | [] 1.00", "0.3 [] 0.00 | [] 1.00",
        "0.4 [] 0.00 | [] 0.50", "0.5 [] 0.00 | [] 0.13",
        // 0.6 = subtitle time 0: nothing due, so the blank goes into B and fades in over 0.7-1.0
        "0.6 [] 0.00 | [] 0.00", "0.7 [] 0.00 | [] 0.00", "0.8 [] 0.00 | [] 0.13",
        "0.9 [] 0.00 | [] 0.50", "1.0 [] 0.00 | [] 1.00",
        // lookups every frame from one frame after the fade-in; "one" (due at subtitle 0.55) is found at 1.2
        "1.1 [] 0.00 | [] 1.00",
        "1.2 [one] 0.00 | [] 1.00", "1.3 [one] 0.00 | [] 0.50", "1.4 [one] 0.13 | [] 0.13",
        "1.5 [one] 0.50 | [] 0.00", "1.6 [one] 1.00 | [] 0.00",
        // "two" is due from subtitle 1.0 (clock 1.6, the fade-in's last frame) but the next lookup is a frame later
        "1.7 [one] 1.00 | [two] 0.00", "1.8 [one] 0.50 | [two] 0.00", "1.9 [one] 0.13 | [two] 0.13",
        "2.0 [one] 0.00 | [two] 0.50", "2.1 [one] 0.00 | [two] 1.00",
        "2.2 [one] 0.00 | [two] 1.00", "2.3 [one] 0.00 | [two] 1.00", "2.4 [one] 0.00 | [two] 1.00", "2.5 [one] 0.00 | [two] 1.00",
        // 2.6 = subtitle 2.0, exactly the end of "two"; "three" is not due: the blank again
        "2.6 [] 0.00 | [two] 1.00", "2.7 [] 0.00 | [two] 0.50", "2.8 [] 0.13 | [two] 0.13",
        "2.9 [] 0.50 | [two] 0.00", "3.0 [] 1.00 | [two] 0.00",
        // 3.1 = subtitle 2.5, exactly the start of "three"
        "3.1 [] 1.00 | [three] 0.00", "3.2 [] 0.50 | [three] 0.00", "3.3 [] 0.13 | [three] 0.13",
        "3.4 [] 0.00 | [three] 0.50", "3.5 [] 0.00 | [three] 1.00",
        // 3.6 = subtitle 3.0, exactly the end of "three": no cue left, both fade out, switched off at 3.9
        "3.6 [] 0.00 | [three] 1.00", "3.7 [] 0.00 | [three] 0.50", "3.8 [] 0.00 | [three] 0.13",
        "3.9 - | -", "4.0 - | -",
    };

    [Fact]
    public void On_an_exact_clock_fades_start_and_end_and_lookups_happen_on_the_frames_of_the_timeline()
    {
        using var r = new Rig(Srt((0.55, 1, "one"), (1, 2, "two"), (2.5, 3, "three")));
        r.Play();
        var seen = new List<string>();
        string Slot(UIText x) => x.Owner.ActiveSelf ? $"[{x.Text}] {x.Color.A:0.00}" : "-";
        foreach (var _ in ExactTimeline)
        {
            r.T.Tick(0.1);
            seen.Add($"{r.Now - r.PlayedAt:0.0} {Slot(r.A)} | {Slot(r.B)}");
        }

        Assert.Equal(ExactTimeline, seen);
        Assert.Equal(1, r.T.Logs.Count("Subtitles ended"));
    }

    // On a video's clock a line goes up a whole fade ahead of its cue, to be half opaque at the cue.
    public static TheoryData<string, double, bool> ClockGaps() => new()
    {
        { "a gap shorter than a change keeps the first line up until the second takes its place", 0.32, false },
        { "a gap too short even for a frame's lookup", 0.04, false },
        { "a gap longer than a change fades the first line out between them", 1.02, true },
    };

    [Theory]
    [MemberData(nameof(ClockGaps))]
    public void On_the_videos_clock_every_line_goes_up_its_lead_ahead_of_its_cue(string because, double gap, bool blankBetween)
    {
        const double lead = Fade;
        double secondCue = 2.02 + gap;
        using var r = new Rig(Srt((1.02, 2.02, "one"), (secondCue, 6, "two")));
        double video = 0;
        r.D.FollowClock(() => video);
        r.Play();
        double? oneAt = null, twoAt = null;
        bool oneIn = false, blank = false;
        while (r.Now < r.LeadInEnd + 4)
        {
            video = Math.Max(0, r.Now + Dt - r.LeadInEnd);   // the video's position at the frame about to run
            r.Tick();
            if (oneAt == null && r.Showing("one") != null) oneAt = video;
            if (twoAt == null && r.Showing("two") != null) twoAt = video;
            // Fully in, then faded out before the second line goes up: the blank between them was shown.
            if (r.Showing("one") is { } slot && twoAt == null)
            {
                if (slot.Color.A > 0.99f) oneIn = true;
                else if (oneIn && slot.Color.A < 0.01f) blank = true;
            }
        }
        Assert.InRange(oneAt!.Value, 1.02 - lead - 1e-6, 1.02 - lead + Dt + 1e-6);
        Assert.InRange(twoAt!.Value, secondCue - lead - 1e-6, secondCue - lead + Dt + 1e-6);
        Assert.True(blank == blankBetween, because);
    }

    /// <summary>
    /// The shift runs from the last pause to the first step after Play, one frame of 0.05 s later.
    /// Pausing at 0.5 and playing at 5.5 shifts by 5.55 - 0.5 = 5.05, so the line is due at 8.07
    /// and seen on the frame at 8.10. With a second pause at 2.5 and play at 4.0 the shift is 4.05
    /// - 2.5 = 1.55, which gives 4.57 and the frame at 4.60.
    /// </summary>
    public static TheoryData<string, double[], double, double> Pauses() => new()
    {
        // Times after the end of the lead-in; the line is due 3.02 s into the subtitles.
        { "no pause", Array.Empty<double>(), double.NaN, 3.05 },
        { "pause 5 s then play", new[] { 0.5 }, 5.5, 8.10 },
        { "a second pause moves the pause start", new[] { 0.5, 2.5 }, 4.0, 4.60 },
        { "a pause in the lead-in counts its rest as paused", new[] { -0.4 }, 1.0, 4.50 },
        { "a pause during a change lets the change finish", new[] { 0.2 }, 1.0, 3.90 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Paused_time_shifts_the_cues_by_the_pause_up_to_the_first_step_after_play(
        string because, double[] pauseAt, double playAt, double lineAppears)
    {
        using var r = new Rig(Srt((3.02, 9, "line")));
        r.Play();
        double? appeared = null;
        while (appeared == null && r.SinceLeadIn < 12)
        {
            r.Tick();
            // Rounding makes the summed clock equal to the decimal values of the table, which are
            // compared exactly.
            double now = Math.Round(r.SinceLeadIn, 3);
            if (pauseAt.Contains(now)) r.D.Pause(false);
            // NaN equals nothing, so the case without a pause never calls Play a second time.
            if (now == playAt) r.D.Play();
            if (r.Showing("line") != null) appeared = now;
        }
        Assert.True(appeared == lineAppears, $"{because}: line appeared at {appeared}");
        Assert.False(r.D.paused || r.D.unpause);
    }

    [Fact]
    public void A_pause_during_a_change_lets_its_fades_finish_keeps_the_line_and_looks_nothing_up_until_play()
    {
        using var r = new Rig(Srt((0, 0.52, "line"), (0.52, 9, "next")));
        r.Play();
        r.RunToSinceLeadIn(0.2); // "line" is fading in over 0.1-0.4, the empty slot fading out over 0-0.3
        var line = r.Showing("line")!;
        Assert.InRange(line.Color.A, 0.01f, 0.99f);

        r.D.Pause(false);
        r.RunToSinceLeadIn(1.0);
        Assert.Equal(1f, line.Color.A);
        Assert.Equal(0f, (line == r.A ? r.B : r.A).Color.A);
        Assert.Null(r.Showing("next"));

        // Resumed at the first step after Play (1.05): 0.85 s count as paused, so "next" is due at 1.37.
        r.D.Play();
        r.RunToSinceLeadIn(1.35);
        Assert.Null(r.Showing("next"));
        r.Tick();
        Assert.NotNull(r.Showing("next"));
    }

    [Fact]
    public void Pause_that_hides_the_line_keeps_that_cue_hidden_after_play_and_the_next_cue_shows()
    {
        // Pausing at 0.5 and resuming at 1.05 shifts the cues by 0.55: "one" would run on to 1.55,
        // and "two" is due at 2.07, well within the 40 frames that follow Play.
        using var r = new Rig(Srt((0, 1, "one"), (1.52, 4, "two")));
        r.Play();
        r.RunToSinceLeadIn(0.5);
        Assert.NotNull(r.Showing("one"));

        r.D.Pause(true);
        Assert.True(r.D.paused);
        Assert.Equal(new[] { "", "", "", "" }, new[] { r.A, r.B, r.MobileA, r.MobileB }.Select(x => x.Text));
        r.RunToSinceLeadIn(1.0);
        r.D.Play();

        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            r.Tick();
            seen.Add(r.A.Text + "|" + r.B.Text);
        }
        int firstTwo = seen.FindIndex(s => s.Contains("two"));
        Assert.True(firstTwo > 0, "the next cue is shown");
        Assert.All(seen.Take(firstTwo), s => Assert.Equal("|", s));
    }

    [Fact]
    public void Stop_ends_the_run_and_its_fades_where_they_are_and_a_new_play_starts_from_the_first_cue()
    {
        using var r = new Rig(Srt((0, 0.98, "one"), (0.98, 5, "two")));
        r.Play();
        r.RunToSinceLeadIn(1.10); // the change to "two" is under way
        var alphas = (r.A.Color.A, r.B.Color.A);
        Assert.True(alphas.Item1 is > 0f and < 1f || alphas.Item2 is > 0f and < 1f);

        // Pause and Play in the same frame leave both flags set with no step to clear them, so
        // Stop has to do it.
        r.D.Pause(false);
        r.D.Play();
        r.D.Stop();

        Assert.Equal(new[] { "", "", "", "" }, new[] { r.A, r.B, r.MobileA, r.MobileB }.Select(x => x.Text));
        Assert.False(r.D.paused || r.D.unpause);
        // 6 s would outlast the second cue, so unchanged alphas and no end message show that
        // neither the run nor its fades went on.
        r.T.Run(6, Dt);
        Assert.Equal(alphas, (r.A.Color.A, r.B.Color.A));
        Assert.Equal(("", ""), (r.A.Text, r.B.Text));
        Assert.True(r.A.Owner.ActiveSelf && r.B.Owner.ActiveSelf);
        Assert.Equal(0, r.T.Logs.Count("Subtitles ended"));

        // The earlier run had used up "one"; seeing it again means that a new run starts with the
        // full cue list.
        r.Play();
        r.RunToSinceLeadIn(0.05);
        Assert.NotNull(r.Showing("one"));
    }

    [Fact]
    public void Play_while_paused_without_a_run_starts_nothing_until_stop()
    {
        using var r = new Rig(Srt((0, 5, "one")));
        // While paused, Play asks for a resume and does not start a run. No run is there to act on
        // the request, so both flags stay set until Stop clears them.
        r.D.Pause(false);
        r.D.Play();
        r.T.Run(2, Dt);
        Assert.Equal(("TextA", 1f), (r.A.Text, r.A.Color.A));
        Assert.True(r.D.paused && r.D.unpause);

        r.D.Stop();
        r.Play();
        r.RunToSinceLeadIn(0.05);
        Assert.NotNull(r.Showing("one"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_cues_run_out_it_logs_once_fades_both_slots_out_and_deactivates_them(bool withFile)
    {
        using var r = new Rig(withFile ? Srt((0, 0.52, "only")) : null);
        r.Play();
        r.T.RunUntil(() => r.T.Logs.Count("Subtitles ended") > 0, maxSeconds: 5, dt: Dt);
        double ended = r.Now;
        // With a file, the first frame past 0.52 finds no cue left. Without one the list is empty
        // from the start, so the first lookup, at the end of the lead-in, ends the run.
        Assert.Equal(withFile ? 0.55 : 0.0, Math.Round(r.SinceLeadIn, 3));

        // Stops one frame short of the fade's end, so the next tick is the one that must switch
        // the slots off.
        r.T.Run(Fade - Dt, Dt);
        Assert.True(r.A.Owner.ActiveSelf && r.B.Owner.ActiveSelf);
        r.Tick();
        Assert.False(r.A.Owner.ActiveSelf || r.B.Owner.ActiveSelf);
        Assert.Equal((0f, 0f), (r.A.Color.A, r.B.Color.A));
        Assert.Equal(ended + Fade, r.Now, 6);

        r.T.Run(3, Dt);
        Assert.Equal(1, r.T.Logs.Count("Subtitles ended"));
        Assert.Equal(withFile ? 0 : 1, r.T.Logs.Count("Subtitle file is null"));
    }

    [Fact]
    public void With_no_fade_time_every_fade_and_wait_ends_at_the_next_frame()
    {
        using var r = new Rig(Srt((0, 0.12, "one"), (0.12, 9, "two")), fadeTime: 0f);
        r.Play();
        var frames = new List<(double T, string A, float AlphaA, string B, float AlphaB)>();
        for (int i = 0; i < 12; i++)
        {
            r.Tick();
            frames.Add((Math.Round(r.Now - r.PlayedAt, 3), r.A.Text, r.A.Color.A, r.B.Text, r.B.Color.A));
        }

        Assert.All(frames, f => Assert.True(f.AlphaA is 0f or 1f && f.AlphaB is 0f or 1f));
        // Lead-in: one frame per fade-out; "one" goes into B, which is visible two frames later.
        Assert.Equal((0.05, "", 0f, "", 1f), frames[0]);
        Assert.Equal((0.10, "", 0f, "one", 0f), frames[1]);
        Assert.Equal((0.20, "", 0f, "one", 1f), frames[3]);
        // The next lookup, a frame after the fade-in, finds "two" due.
        Assert.Equal((0.25, "two", 0f, "one", 1f), frames[4]);
        Assert.Equal((0.35, "two", 1f, "one", 0f), frames[6]);
    }

    [Theory]
    [InlineData(1.27f, 1.2f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(2f, 2f)]
    [InlineData(-1.27f, -1.2f)]
    [InlineData(float.NaN, 0f)]
    public void Fade_time_is_held_to_tenths(float authored, float kept)
    {
        using var t = new TestRuntime();
        var d = t.Create("D").AddComponent<SubtitleDisplayer>();
        // Digits after the first decimal are cut toward zero, so -1.27 gives -1.2. The 0.7 case
        // guards the arithmetic: 0.7f is slightly below 0.7, and a plain cut of ten times its
        // exact value would give 0.6. NaN becomes 0.
        d.FadeTime = authored;
        Assert.Equal(kept, d.FadeTime);
    }

    [Theory]
    [InlineData(true, true, "TextMobile", "TextMobile2", false)]
    [InlineData(false, true, "TextA", "TextB", false)]
    [InlineData(true, false, "TextA", "TextB", true)]
    public void The_phone_pair_is_used_when_the_phone_layout_is_active_at_start(
        bool mobileActive, bool mobilePair, string slotA, string slotB, bool warned)
    {
        // An active phone layout whose slots were not assigned falls back to TextA and TextB and
        // logs a warning.
        using var r = new Rig(Srt((0, 5, "line")), mobileActive: mobileActive, mobilePair: mobilePair);
        Assert.Equal((slotA, slotB), (r.D.currentTextA!.Owner.Name, r.D.currentTextB!.Owner.Name));
        Assert.Equal(warned, r.T.Logs.Entries.Any(e => e.Level == LogLevel.Warning));

        r.Play();
        r.RunToSinceLeadIn(0.05);
        Assert.Equal(slotB, r.Showing("line")!.Owner.Name);

        r.D.ClearText();
        // ClearText reaches both pairs, not just the one in use; without the phone fields the
        // displayer was never given those two slots, so they are left out.
        Assert.All(mobilePair ? new[] { r.A, r.B, r.MobileA, r.MobileB } : new[] { r.A, r.B }, x => Assert.Equal("", x.Text));
    }

    [Fact]
    public void Switching_the_file_during_a_run_takes_effect_at_the_next_run()
    {
        using var r = new Rig(Srt((0, 9, "first file")));
        r.Play();
        r.RunToSinceLeadIn(0.05);
        r.D.SwitchSRT(new TextAsset("b.srt", Srt((0, 9, "second file"))));
        r.T.Run(1, Dt);
        Assert.NotNull(r.Showing("first file"));

        r.D.Stop();
        r.Play();
        r.RunToSinceLeadIn(0.05);
        Assert.NotNull(r.Showing("second file"));
    }
}
