/*
 * Feeds the subtitle parser random, damaged and well-formed text and then walks a rising clock
 * through its lookups. The generators build on each other: WellFormed writes proper cues, Mutated
 * damages them, and AnyText mixes both with plain noise. The test watches the front of the cue
 * list before and after each lookup to work out which cues were dropped.
 */
using CsCheck;
using Tolvane.App.Subtitles;
using Tolvane.Engine.Resources;

namespace Tolvane.App.Tests.Subtitles;

/// <summary>The parser over random and damaged SubRip text: it never throws and its lookup only moves forward.</summary>
public class SRTParserPropertyTests
{
    /// <summary>
    /// Mostly characters that mean something in a time line or end a line, so random edits often
    /// hit the syntax.
    /// </summary>
    private const string Alphabet = "0123456789:,.-> \t\r\nabcXY";

    private static readonly Gen<string> Eol = Gen.OneOf("\n", "\r\n", "\r");

    /// <summary>
    /// Up to 25 cues that start within two hours and last up to ten seconds. Starts are not sorted,
    /// so cues may overlap or go back in time. Empty text lines are removed because they would end
    /// the cue early, and a cue left without text gets "line".
    /// </summary>
    private static readonly Gen<string> WellFormed =
        Gen.Select(
            Gen.Select(Gen.Int[-2, 9999], Gen.Int[0, 7_200_000], Gen.Int[0, 10_000],
                Gen.String[Gen.Char["abc xyz,.-:0123456789"], 0, 20].Array[1, 3]).Array[0, 25],
            Eol, Gen.Bool)
        .Select((cues, eol, trailing) =>
        {
            var lines = new List<string>();
            foreach (var (index, fromMs, lengthMs, text) in cues)
            {
                lines.Add(index.ToString());
                lines.Add($"{Stamp(fromMs)} --> {Stamp(fromMs + lengthMs)}");
                lines.AddRange(text.Where(l => l.Length > 0).DefaultIfEmpty("line"));
                lines.Add("");
            }
            var srt = string.Join(eol, lines);
            return trailing ? srt : srt.TrimEnd('\r', '\n');
        });

    /// <summary>
    /// Splits milliseconds into hours, minutes, seconds and rest: 3723004 becomes 01:02:03,004.
    /// </summary>
    private static string Stamp(int ms) => $"{ms / 3_600_000:00}:{ms / 60_000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}";

    /// <summary>Deletions, insertions of SubRip-ish characters and duplicated stretches at random places.</summary>
    private static readonly Gen<string> Mutated =
        Gen.Select(WellFormed, Gen.Select(Gen.Int[0, 2], Gen.Int[0, int.MaxValue], Gen.String[Gen.Char[Alphabet], 1, 6]).Array[1, 8])
        .Select((text, edits) =>
        {
            foreach (var (kind, where, insert) in edits)
            {
                // Brings the random number inside the text: 23 in a text of 10 characters gives 3.
                // Empty text needs its own case, as a remainder by zero would throw.
                int at = text.Length == 0 ? 0 : where % text.Length;
                // A deletion takes as many characters as the insert is long, cut off at the end of
                // the text; a duplication repeats up to 40. Each edit works on the result of the
                // one before.
                text = kind switch
                {
                    0 => text.Remove(at, Math.Min(insert.Length, text.Length - at)),
                    1 => text.Insert(at, insert),
                    _ => text.Insert(at, text.Substring(at, Math.Min(40, text.Length - at))),
                };
            }
            return text;
        });

    /// <summary>
    /// Damaged cues get 5 parts in 9, as they reach further into the parser than pure noise.
    /// </summary>
    private static readonly Gen<string> AnyText =
        Gen.Frequency((2, WellFormed), (5, Mutated), (2, Gen.String[Gen.Char[Alphabet], 0, 400]));

    /// <summary>A rising clock in seconds: steps of a frame, pauses, and long jumps.</summary>
    private static readonly Gen<float[]> Steps =
        Gen.Frequency((6, Gen.Single[0f, 0.05f]), (1, Gen.Const(0f)), (2, Gen.Single[0f, 30f]), (1, Gen.Single[100f, 5000f])).Array[1, 300];

    [Fact]
    public void Never_throws_and_never_serves_a_cue_again_after_dropping_it()
    {
        Gen.Select(AnyText, Steps).Sample((text, steps) =>
        {
            var parser = new SRTParser(new TextAsset("random.srt", text), new Tolvane.Engine.Logging.Log());
            // Compares by identity, so two cues with the same content count as different ones.
            var dropped = new HashSet<SubtitleBlock>(ReferenceEqualityComparer.Instance);
            bool exhausted = false;
            float time = 0f;

            foreach (var step in steps)
            {
                time += step;
                var front = parser.Subtitles.FirstOrDefault();
                var got = parser.GetForTime(time);
                var frontAfter = parser.Subtitles.FirstOrDefault();
                // A changed front means this call dropped the old one, which must not be returned
                // from then on.
                if (front != null && !ReferenceEquals(front, frontAfter)) dropped.Add(front);

                // Time only rises here, so after the first null each later lookup must give null
                // as well.
                if (exhausted) Assert.Null(got);
                if (got == null) { exhausted = true; continue; }
                if (ReferenceEquals(got, SubtitleBlock.Blank)) continue;
                Assert.False(dropped.Contains(got), $"cue {got} came back after it was dropped");
                Assert.Same(frontAfter, got);
            }

            // Far past every cue each call drops one, so the list runs out within its length.
            int left = parser.Subtitles.Count;
            // Runs one call more than there are cues left, which is enough to empty the list
            // before the final check.
            for (int i = 0; i <= left; i++) parser.GetForTime(float.MaxValue);
            Assert.Null(parser.GetForTime(float.MaxValue));
        }, iter: 400, threads: 1);
    }
}
