/*
 * Selects the mesh a MeshRenderer draws; Quad is the zero value.
 */
namespace Tolvane.Engine.Media;

public enum MeshShape { Quad, Cube }
