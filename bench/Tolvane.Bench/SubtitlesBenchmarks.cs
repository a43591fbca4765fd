using System.Text;
using BenchmarkDotNet.Attributes;
using Tolvane.App.Subtitles;
using Tolvane.Engine.Resources;

namespace Tolvane.Bench;

/// <summary>SubRip text of a given number of two-line cues, 3 s long, one every 4 s, with CR LF line ends.</summary>
internal static class SubtitleFiles
{
    public static TextAsset Make(int cues)
    {
        var sb = new StringBuilder(cues * 80);
        for (int i = 0; i < cues; i++)
        {
            sb.Append(i + 1).Append("\r\n");
            sb.Append(Stamp(i * 4000L)).Append(" --> ").Append(Stamp(i * 4000L + 3000)).Append("\r\n");
            sb.Append("Line ").Append(i + 1).Append(" of the narration,\r\nand its second half.\r\n\r\n");
        }
        return new TextAsset($"{cues}.srt", sb.ToString());
    }

    private static string Stamp(long ms) =>
        $"{ms / 3_600_000:00}:{ms / 60_000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}";
}

/// <summary>Reading a whole subtitle file, as every display run does once.</summary>
[MemoryDiagnoser]
public class SubtitleParseBenchmark
{
    private TextAsset file = null!;

    [GlobalSetup]
    public void Setup() => file = SubtitleFiles.Make(10_000);

    [Benchmark(Description = "parse 10,000 cues")]
    public int Parse() => new SRTParser(file, TargetSets.Quiet).GetForTime(0f)?.Index ?? -1;
}

/// <summary>
/// The displayer's per-frame lookup over an hour at 60 frames a second. The cost per lookup should be the
/// same for a short and a very long file: only the front of the list is looked at and dropped.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SubtitleLookupBenchmark
{
    private const int Frames = 60 * 60 * 60;
    private TextAsset file = null!;
    private SRTParser parser = null!;

    [Params(1_000, 100_000)]
    public int Cues;

    [GlobalSetup]
    public void Setup() => file = SubtitleFiles.Make(Cues);

    [IterationSetup]
    public void FreshParser() => parser = new SRTParser(file, TargetSets.Quiet);

    [Benchmark(OperationsPerInvoke = Frames, Description = "lookup per frame")]
    public int Lookup()
    {
        int shown = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            var cue = parser.GetForTime(frame / 60f);
            if (cue != null && !ReferenceEquals(cue, SubtitleBlock.Blank)) shown++;
        }
        return shown;
    }
}
