using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Media;

/// <summary>
/// One keyed property of a clip: the object it moves (a path of child names below the animated object, empty for
/// the object itself), the property ("position.x", "rotation.y", "scale.z" — local values, rotation in degrees)
/// and its curve over clip time in seconds.
/// </summary>
public sealed class ClipCurve
{
    public string Path { get; set; } = "";
    public string Property { get; set; } = "position.x";
    public EaseCurve Curve { get; set; } = new();

    internal bool Reported;
}
