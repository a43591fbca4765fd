namespace Tolvane.Desktop.Hosting;

/// <summary>The outcome of reading the command line: options, or an error to report with the usage text.</summary>
public sealed record CommandLineResult(PlayerOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}
