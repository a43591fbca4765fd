namespace Tolvane.Engine.Media;

/// <summary>
/// A mesh drawn with a material. A quad lies in the object's local X/Y plane with unit size,
/// centred on its position, facing the camera; its scale sizes it.
/// </summary>
public class MeshRenderer : Renderer
{
    public MeshShape Shape { get; set; } = MeshShape.Quad;
    /// <summary>Draw order among the renderers of one target (higher on top).</summary>
    public int Order { get; set; }
}
