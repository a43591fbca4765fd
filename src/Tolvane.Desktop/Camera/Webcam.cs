namespace Tolvane.Desktop.Camera;

/// <summary>A video device of the system: its number (the N of webcam:N), its device file and the name its driver gives.</summary>
public sealed record Webcam(int Index, string Device, string? Name)
{
    public override string ToString() => Name is { Length: > 0 } n ? $"Webcam {Index}: {n}" : $"Webcam {Index}";
}
