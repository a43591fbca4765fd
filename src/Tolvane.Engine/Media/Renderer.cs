using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>Something the player draws in the 3D layer. Its enabled switch shows and hides it.</summary>
public abstract class Renderer : Component
{
    private Material? ownCopy;

    public Material Material { get; set; } = new();

    /// <summary>
    /// The renderer's own copy of its material: made from <see cref="Material"/> on first use (and again after
    /// another material was assigned) and put in its place, so changing it changes no other renderer.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            if (ownCopy == null || !ReferenceEquals(Material, ownCopy))
            {
                ownCopy = (Material ?? new Material()).Clone();
                Material = ownCopy;
            }
            return ownCopy;
        }
    }
    /// <summary>Drawn only when enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
