using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

public enum MeshShape { Quad, Cube }
