/*
 * Checks the SubRip parser in two halves. The first covers reading: line ends, index lines, the
 * grammar of time lines, recovery after a bad line, and absent or reloaded assets. The second
 * covers lookup by time, which consumes the cue list from the front, so the order of calls matters
 * and a test needs a fresh parser. Most tests go through Parse, which wraps a string in a text
 * asset, and Lines, which joins lines with a chosen line end.
 */
using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Subtitles;

public class SRTParserTests
{
    /// <summary>
    /// The asset carries a path because the parser's warnings name it.
    /// </summary>
    private static SRTParser Parse(string text, Log? log = null) => new(new TextAsset("test.srt", text, "media/subtitles/test.srt"), log ?? new Log());

    /// <summary>
    /// Adds no line end after the last line, so a test has to add an empty string or a line end
    /// itself if it wants one.
    /// </summary>
    private static string Lines(string eol, params string[] lines) => string.Join(eol, lines);

    /// <summary>
    /// Three line ends, each with and without one at the end of the text, make six cases.
    /// </summary>
    public static TheoryData<string, bool> LineEnds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var eol in new[] { "\n", "\r\n", "\r" })
            foreach (var trailing in new[] { true, false })
                data.Add(eol, trailing);
        return data;
    }

    /// <summary>
    /// Cue 7 follows cue 2 to show that numbers are kept as read and not counted. Text lines are
    /// joined with a plain line feed whatever the file uses, and the last cue ends with the text,
    /// with or without a final line end.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineEnds))]
    public void Reads_numbered_cues_with_times_and_multi_line_texts_for_every_line_end(string eol, bool trailingEmptyLine)
    {
        var text = Lines(eol,
            "1", "00:00:01,500 --> 00:00:04,000", "Hello", "world", "",
            "2", "00:01:02,345 --> 00:01:05,000", "One line", "",
            "7", "00:01:06,000 --> 00:01:08,250", "first", "   ", "after spaces");
        if (trailingEmptyLine) text += eol;

        var cues = Parse(text).Subtitles.ToList();

        Assert.Equal(new[] { 1, 2, 7 }, cues.Select(c => c.Index));
        Assert.Equal(new[] { 1.5, 62.345, 66.0 }, cues.Select(c => c.From));
        Assert.Equal(new[] { 4.0, 65.0, 68.25 }, cues.Select(c => c.To));
        // The second length is written as a subtraction because the doubles are compared exactly,
        // and the rounded result may differ from a typed 2.655.
        Assert.Equal(new[] { 2.5, 65.0 - 62.345, 2.25 }, cues.Select(c => c.Length));
        // Text lines keep their line breaks; a line of spaces does not end the cue.
        Assert.Equal(new[] { "Hello\nworld", "One line", "first\n   \nafter spaces" }, cues.Select(c => c.Text));
    }

    /// <summary>
    /// The times follow the grammar of .NET time spans, with a comma or a dot before the fraction.
    /// Two parts are hours and minutes, so 00:01 is 60 seconds; a lone number is days, so 5 is
    /// 432000; and 1.02:00:00 is a day and two hours, 93600. An empty piece before a leading arrow
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("00:00:01,500 --> 00:00:04,000", 1.5, 4.0)]
    [InlineData("00:01:02,345 --> 01:00:00,000", 62.345, 3600.0)]
    [InlineData("  00:00:01,5  -->  00:00:02,1234567  ", 1.5, 2.1234567)]
    [InlineData("00:00:01.250 --> 00:00:02.000", 1.25, 2.0)]
    [InlineData("-->00:00:01,000-->00:00:02,000", 1.0, 2.0)]
    [InlineData("00:01 --> 00:02", 60.0, 120.0)]
    [InlineData("1:2:3 --> 23:59:59,9999999", 3723.0, 86399.9999999)]
    [InlineData("1.02:00:00 --> 1.02:00:01", 93600.0, 93601.0)]
    [InlineData("5 --> 6", 432000.0, 518400.0)]
    [InlineData("-00:00:01 --> 00:00:02", -1.0, 2.0)]
    public void Accepts_time_lines_of_the_span_grammar(string timeLine, double from, double to)
    {
        var cue = Assert.Single(Parse(Lines("\n", "3", timeLine, "text")).Subtitles);
        Assert.Equal(3, cue.Index);
        Assert.Equal(from, cue.From, 9);
        Assert.Equal(to, cue.To, 9);
    }

    /// <summary>
    /// Refused are anything after the second time, a third time, a wrong arrow, hours from 24,
    /// minutes or seconds from 60, more than seven fraction digits, an empty or second fraction, a
    /// plus sign and a day count too large for a time span.
    /// </summary>
    [Theory]
    [InlineData("00:00:01,500 --> 00:00:04,000 X1:10 X2:20")]
    [InlineData("00:00:01,500 --> 00:00:04,000 --> 00:00:05,000")]
    [InlineData("00:00:01,500 -> 00:00:04,000")]
    [InlineData("24:00:00,000 --> 24:00:01,000")]
    [InlineData("00:60:00,000 --> 00:00:01,000")]
    [InlineData("00:00:60,000 --> 00:00:01,000")]
    [InlineData("00:00:01,12345678 --> 00:00:02,000")]
    [InlineData("00:00:01, --> 00:00:02,000")]
    [InlineData("00:00:01,5,0 --> 00:00:02,000")]
    [InlineData("00:00.5 --> 00:00:02,000")]
    [InlineData("+00:00:01 --> 00:00:02,000")]
    [InlineData("1. --> 2")]
    [InlineData("99999999 --> 1")]
    [InlineData("a0:00:01 --> 00:00:02")]
    [InlineData("-->")]
    [InlineData("")]
    public void Rejects_time_lines_outside_the_grammar(string timeLine)
    {
        Assert.Empty(Parse(Lines("\n", "1", timeLine, "text", "")).Subtitles);
    }

    [Fact]
    public void A_rejected_time_line_skips_to_the_next_time_line_and_that_cue_keeps_the_last_index_read()
    {
        using var t = new TestRuntime();
        var cues = Parse(log: t.Runtime.Log, text: Lines("\n",
            "1", "00:00:01,000 --> 00:00:02,000 X1:10", "lost text", "", "2", "00:00:03,000 --> 00:00:04,000", "kept", "",
            "3", "00:00:05,000 --> 00:00:06,000", "third")).Subtitles.ToList();

        Assert.Equal(new[] { (1, "kept"), (3, "third") }, cues.Select(c => (c.Index, c.Text)));
        Assert.Equal(3.0, cues[0].From);
        var warning = Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("media/subtitles/test.srt", warning.Message);
        Assert.Contains("line 2", warning.Message);
    }

    /// <summary>
    /// A cue needs an index, a valid time line and some text. Without any cue the first lookup
    /// gives null, not Blank, which stands for a gap before a cue still to come.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n\n")]
    [InlineData("no cues here\nat all")]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000")]
    [InlineData("1\n2\n3\n")]
    public void Text_without_a_complete_cue_gives_no_cues_and_the_first_lookup_reports_nothing(string text)
    {
        var parser = Parse(text);
        Assert.Empty(parser.Subtitles);
        Assert.Null(parser.GetForTime(0f));
    }

    /// <summary>
    /// The number is read as a signed integer, so negative indexes are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("+4", 4)]
    [InlineData("-3", -3)]
    public void Index_lines_allow_surrounding_whitespace_and_a_sign(string indexLine, int index)
    {
        Assert.Equal(index, Assert.Single(Parse(Lines("\r\n", indexLine, "00:00:01,000 --> 00:00:02,000", "x")).Subtitles).Index);
    }

    /// <summary>
    /// Between cues the parser passes over each line that is not a number, so stray text costs no
    /// cue.
    /// </summary>
    [Fact]
    public void Lines_that_are_not_cue_numbers_are_skipped_between_cues()
    {
        var cues = Parse(Lines("\n", "", "", "junk", "1", "00:00:01,000 --> 00:00:02,000", "a", "", "", "b stray", "2",
            "00:00:03,000 --> 00:00:04,000", "c")).Subtitles;
        Assert.Equal(new[] { "a", "c" }, cues.Select(c => c.Text));
    }

    /// <summary>
    /// A null asset does not throw: the parser logs one error and acts as one with no cues.
    /// </summary>
    [Fact]
    public void Absent_asset_logs_an_error_and_lookups_report_nothing()
    {
        using var t = new TestRuntime();
        var parser = new SRTParser((TextAsset?)null, t.Runtime.Log);
        Assert.Null(parser.GetForTime(0f));
        Assert.Equal(1, t.Logs.Count("Subtitle file is null"));
        Assert.Equal(LogLevel.Error, t.Logs.Entries.Single().Level);
    }

    private sealed class OneTextSource : IResourceSource
    {
        public SceneObject? InstantiateTemplate(string name, Scene into) => null;
        /// <summary>
        /// Answers for one path only. The cast gives null if another type is asked for, just as for
        /// an unknown path.
        /// </summary>
        public T? Load<T>(string path) where T : class =>
            path == "media/subtitles/a.srt" ? new TextAsset("a", "1\n00:00:00,000 --> 00:00:01,000\nfrom a\n", path) as T : null;
    }

    /// <summary>
    /// A path that loads nothing ends in the same error as a null asset, with an empty cue list.
    /// </summary>
    [Theory]
    [InlineData("media/subtitles/a.srt", 1)]
    [InlineData("media/subtitles/missing.srt", 0)]
    public void The_path_constructor_loads_the_text_asset_from_the_resources(string path, int cues)
    {
        using var t = new TestRuntime();
        t.Runtime.Resources = new OneTextSource();
        var parser = new SRTParser(path, t.Runtime);
        Assert.Equal(cues, parser.Subtitles.Count);
        Assert.Equal(cues == 0 ? 1 : 0, t.Logs.Count("Subtitle file is null"));
    }

    /// <summary>
    /// The lookup at 5 seconds is past the old cue's end and drops it. Load must then start over
    /// with the new cues alone, neither adding to the old ones nor staying exhausted.
    /// </summary>
    [Fact]
    public void Loading_again_replaces_the_cues()
    {
        var parser = Parse("1\n00:00:00,000 --> 00:00:01,000\nold\n");
        parser.GetForTime(5f);
        parser.Load(new TextAsset("b", "1\n00:00:00,000 --> 00:00:01,000\nnew\n\n2\n00:00:02,000 --> 00:00:03,000\nnewer\n"));
        Assert.Equal(new[] { "new", "newer" }, parser.Subtitles.Select(c => c.Text));
    }

    // ---- lookup ----

    private const int BlankCue = 0, NoCue = -1;

    /// <summary>
    /// Cue 3 starts at the moment cue 2 ends, which tests the shared boundary. Cue 4 starts as
    /// early as cue 1 but stands last, so it has to wait until the three before it are dropped.
    /// </summary>
    private const string Timeline =
        "1\n00:00:01,000 --> 00:00:02,000\none\n\n" +
        "2\n00:00:03,000 --> 00:00:04,000\ntwo\n\n" +
        "3\n00:00:04,000 --> 00:00:04,500\nthree\n\n" +
        "4\n00:00:01,000 --> 00:00:09,000\nfour, out of order\n";

    /// <summary>Lookups in order as (time, expected cue index, or Blank, or none).</summary>
    public static TheoryData<string, (float Time, int Expect)[]> Lookups() => new()
    {
        { "start inclusive, end exclusive", new[] { (0f, BlankCue), (1f, 1), (1.999f, 1), (2f, BlankCue), (3f, 2) } },
        { "at exactly a cue's end the next one is served when it has started", new[] { (3f, 2), (4f, 3), (4.5f, 4) } },
        { "an earlier time never brings a dropped cue back", new[] { (1f, 1), (2.5f, BlankCue), (0.5f, BlankCue), (3.5f, 2), (1f, BlankCue) } },
        { "one cue dropped per call", new[] { (1f, 1), (4.75f, 2), (4.75f, 3), (4.75f, 4), (9f, NoCue), (0f, NoCue) } },
        { "cues out of time order are served in file order", new[] { (1.5f, 1), (3f, 2), (4.2f, 3), (4.5f, 4), (8.9f, 4), (9f, NoCue) } },
        { "a big jump ends the list one cue at a time", new[] { (100f, 2), (100f, 3), (100f, 4), (100f, NoCue) } },
    };

    /// <summary>
    /// A lookup drops the front cue if its end has been reached, at most one per call, then returns
    /// the new front if it has started and Blank if not. The new front's end is not checked in that
    /// call: after cue 1, a lookup at 4.75 gives cue 2, though that ended at 4. When the list is
    /// empty the result is null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookup_serves_cues_forward_from_the_front_of_the_list(string because, (float Time, int Expect)[] calls)
    {
        var parser = Parse(Timeline);
        // Lookups change the parser, so they must run once and in order. ToArray does this here,
        // and the comparison and the message then read the stored results. Blank is recognised by
        // identity, not by its index.
        var got = calls.Select(c => parser.GetForTime(c.Time) switch
        {
            null => NoCue,
            var cue when ReferenceEquals(cue, SubtitleBlock.Blank) => BlankCue,
            var cue => cue.Index,
        }).ToArray();
        Assert.True(calls.Select(c => c.Expect).SequenceEqual(got), $"{because}: got {string.Join(", ", got)}");
    }

    /// <summary>
    /// Lookups return the objects from the list, not copies, so a caller can compare references to
    /// see whether the cue has changed. Two parsers of the same text have separate cues but share
    /// the one Blank.
    /// </summary>
    [Fact]
    public void Lookups_hand_out_the_listed_cue_objects_and_one_shared_blank()
    {
        var parser = Parse(Timeline);
        var other = Parse(Timeline);
        // Taken before any lookup, while cue 1 is still at the front of the list.
        var first = parser.Subtitles.First();

        Assert.Same(SubtitleBlock.Blank, parser.GetForTime(0f));
        Assert.Same(SubtitleBlock.Blank, other.GetForTime(0f));
        Assert.Same(first, parser.GetForTime(1f));
        Assert.Same(first, parser.GetForTime(1.5f));
        Assert.NotSame(first, other.GetForTime(1f));

        var blank = SubtitleBlock.Blank;
        Assert.Equal((0, 0.0, 0.0, 0.0, ""), (blank.Index, blank.From, blank.To, blank.Length, blank.Text));
        Assert.DoesNotContain(blank, parser.Subtitles);
    }
}
