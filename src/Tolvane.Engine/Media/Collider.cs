using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>A shape for pointer and ray hits. Its enabled switch includes or excludes it from hits.</summary>
public abstract class Collider : Component
{
    public bool IsLive => IsActiveAndEnabled;
}
