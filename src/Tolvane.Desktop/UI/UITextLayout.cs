namespace Tolvane.Desktop.UI;

/// <summary>Breaks text into lines: at line breaks, and at spaces where a line would grow wider than the width.</summary>
public static class UITextLayout
{
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsInfinity(width) || measure(para) <= width) { lines.Add(para); continue; }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var next = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(next) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = next;
            }
            lines.Add(current);
        }
        return lines;
    }
}
