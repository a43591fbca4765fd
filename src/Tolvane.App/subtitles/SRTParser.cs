using System.Globalization;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;

namespace Tolvane.App.Subtitles;

/// <summary>
/// Reads one SubRip file into its cues, in file order, and answers which cue is due as a playback clock
/// moves forward. The lookup consumes the list from the front, so a parser serves one pass through the
/// timeline; the displayer makes a new one for every run.
/// </summary>
public sealed class SRTParser
{
    public enum eReadState { Index = 0, Time = 1, Text = 2 }

    private const string Arrow = "-->";

    // Shortened only at the front, so a queue keeps every lookup independent of the file's length.
    private Queue<SubtitleBlock>? _subtitles;

    private readonly Log log;

    /// <summary>Loads the text asset at a resource path of the application that <paramref name="runtime"/> plays (nothing when there is none).</summary>
    public SRTParser(string textAssetResourcePath, Runtime runtime)
    {
        log = runtime.Log;
        TextAsset? asset = null;
        if (textAssetResourcePath != null) asset = runtime.Resources.Load<TextAsset>(textAssetResourcePath);
        Load(asset);
    }

    /// <param name="log">Where a missing file and skipped lines are reported.</param>
    public SRTParser(TextAsset? textAsset, Log log)
    {
        this.log = log;
        Load(textAsset);
    }

    /// <summary>The cues not yet dropped, first due first.</summary>
    internal IReadOnlyCollection<SubtitleBlock> Subtitles => (IReadOnlyCollection<SubtitleBlock>?)_subtitles ?? Array.Empty<SubtitleBlock>();

    /// <summary>
    /// The first cue not yet dropped: after a lookup that gave <see cref="SubtitleBlock.Blank"/>, the cue due next;
    /// null once every cue has been dropped.
    /// </summary>
    public SubtitleBlock? Upcoming => _subtitles is { Count: > 0 } cues ? cues.Peek() : null;

    /// <summary>Replaces the cue list with the cues read from the asset's text.</summary>
    public void Load(TextAsset? textAsset)
    {
        if (textAsset == null)
        {
            _subtitles = null;
            log.Error("Subtitle file is null");
            return;
        }

        var cues = new Queue<SubtitleBlock>();
        string text = textAsset.Text ?? "";
        var state = eReadState.Index;
        int index = 0;
        double from = 0, to = 0;
        var pending = new StringBuilder();
        var problems = new ProblemReport();

        int lineNumber = 0;
        int pos = 0;
        while (true)
        {
            // Lines end at "\r\n", "\r" or "\n"; the text after the last break is the last line, even when empty.
            int brk = text.AsSpan(pos).IndexOfAny('\r', '\n');
            int end = brk < 0 ? text.Length : pos + brk;
            bool last = brk < 0;
            var line = text.AsSpan(pos, end - pos);
            lineNumber++;

            switch (state)
            {
                case eReadState.Index:
                    if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                    {
                        index = number;
                        state = eReadState.Time;
                        problems.EndStretch();
                    }
                    else if (!line.IsWhiteSpace())
                    {
                        problems.Skip(lineNumber, "not a cue number");
                    }
                    break;

                case eReadState.Time:
                    if (TryParseTimeLine(line, out double start, out double stop))
                    {
                        from = start;
                        to = stop;
                        state = eReadState.Text;
                        problems.EndStretch();
                    }
                    else
                    {
                        problems.Skip(lineNumber, "not a time line");
                    }
                    break;

                case eReadState.Text:
                    // The lines of a cue's text are kept on lines of their own.
                    if (!line.IsEmpty)
                    {
                        if (pending.Length > 0) pending.Append('\n');
                        pending.Append(line);
                    }
                    if (line.IsEmpty || last)
                    {
                        cues.Enqueue(new SubtitleBlock(index, from, to, pending.ToString()));
                        pending.Clear();
                        state = eReadState.Index;
                    }
                    break;
            }

            if (last) break;
            pos = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }

        _subtitles = cues;
        problems.Report(textAsset.Path, log);
    }

    /// <summary>
    /// The cue due at <paramref name="time"/>, <see cref="SubtitleBlock.Blank"/> when none is due yet, or null
    /// once every cue has been dropped. Drops at most one ended cue, the first, per call.
    /// </summary>
    public SubtitleBlock? GetForTime(float time)
    {
        if (_subtitles == null || _subtitles.Count == 0) return null;
        double t = time;
        var c = _subtitles.Peek();
        if (!(c.To > t))
        {
            _subtitles.Dequeue();
            if (_subtitles.Count == 0) return null;
            c = _subtitles.Peek();
        }
        return c.From > t ? SubtitleBlock.Blank : c;
    }

    /// <summary>
    /// A SubRip time line: two time spans separated by "-->", the comma of each written as a decimal point.
    /// Anything more on the line (a third piece, position coordinates) rejects the line.
    /// </summary>
    internal static bool TryParseTimeLine(ReadOnlySpan<char> line, out double from, out double to)
    {
        from = to = 0;
        ReadOnlySpan<char> first = default, second = default;
        int pieces = 0;
        var rest = line;
        while (true)
        {
            int arrow = rest.IndexOf(Arrow);
            var piece = arrow < 0 ? rest : rest[..arrow];
            if (!piece.IsEmpty)
            {
                if (++pieces > 2) return false;
                if (pieces == 1) first = piece;
                else second = piece;
            }
            if (arrow < 0) break;
            rest = rest[(arrow + Arrow.Length)..];
        }
        return pieces == 2 && TryParseSpan(first, out from) && TryParseSpan(second, out to);
    }

    private const long TicksPerSecond = 10_000_000;
    private const long TicksPerMinute = 60 * TicksPerSecond;
    private const long TicksPerHour = 60 * TicksPerMinute;
    private const long TicksPerDay = 24 * TicksPerHour;
    private const long MaxDays = long.MaxValue / TicksPerDay;

    /// <summary>
    /// A time span in seconds (a comma stands for the decimal point): optional whitespace, optional "-", then a bare number of days or
    /// [days.]hours:minutes[:seconds[.fraction]], then optional whitespace. Hours 0–23, minutes and seconds
    /// 0–59, one to seven fraction digits (100 ns ticks).
    /// </summary>
    internal static bool TryParseSpan(ReadOnlySpan<char> s, out double seconds)
    {
        seconds = 0;
        int i = 0;
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        bool negative = i < s.Length && s[i] == '-';
        if (negative) i++;

        if (!ReadNumber(s, ref i, out long first, out _)) return false;

        long days = 0, hours, minutes, secs = 0, fraction = 0;
        if (AtEnd(s, i))
        {
            days = first;
            hours = minutes = 0;
        }
        else
        {
            if (s[i] == '.' || s[i] == ',')
            {
                days = first;
                i++;
                if (!ReadNumber(s, ref i, out hours, out _)) return false;
            }
            else hours = first;

            if (i >= s.Length || s[i] != ':') return false;
            i++;
            if (!ReadNumber(s, ref i, out minutes, out _)) return false;

            if (i < s.Length && s[i] == ':')
            {
                i++;
                if (!ReadNumber(s, ref i, out secs, out _)) return false;
                if (i < s.Length && (s[i] == '.' || s[i] == ','))
                {
                    i++;
                    if (!ReadNumber(s, ref i, out fraction, out int digits) || digits > 7) return false;
                    for (int d = digits; d < 7; d++) fraction *= 10;
                }
            }
            if (!AtEnd(s, i)) return false;
        }

        if (days > MaxDays || hours > 23 || minutes > 59 || secs > 59) return false;
        Int128 ticks = (Int128)days * TicksPerDay + hours * TicksPerHour + minutes * TicksPerMinute + secs * TicksPerSecond + fraction;
        if (ticks > long.MaxValue) return false;
        // Exact division keeps decimal times such as 1.5 or 62.345 at their nearest double.
        seconds = (long)ticks / (double)TicksPerSecond;
        if (negative) seconds = -seconds;
        return true;
    }

    private static bool AtEnd(ReadOnlySpan<char> s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        return i == s.Length;
    }

    /// <summary>Reads one or more ASCII digits; numbers too long to be valid stop at a value that fails every range check.</summary>
    private static bool ReadNumber(ReadOnlySpan<char> s, ref int i, out long value, out int digits)
    {
        value = 0;
        digits = 0;
        while (i < s.Length && char.IsAsciiDigit(s[i]))
        {
            if (value < 1_000_000_000_000) value = value * 10 + (s[i] - '0');
            digits++;
            i++;
        }
        return digits > 0;
    }

    /// <summary>Collects the lines a file's reading skipped, reported once per file.</summary>
    private sealed class ProblemReport
    {
        private int stretches;
        private bool inStretch;
        private int firstLine;
        private string? firstWhat;

        public void Skip(int line, string what)
        {
            if (inStretch) return;
            inStretch = true;
            stretches++;
            if (firstWhat == null) { firstLine = line; firstWhat = what; }
        }

        public void EndStretch() => inStretch = false;

        public void Report(string file, Log log)
        {
            if (stretches == 0) return;
            log.Warning(stretches == 1
                ? $"Subtitle file {file}: line {firstLine} is {firstWhat}; the lines up to the next cue are skipped"
                : $"Subtitle file {file}: {stretches} stretches of lines skipped, the first at line {firstLine} ({firstWhat})");
        }
    }
}
