using System.Numerics;

namespace Tolvane.Desktop.Gallery;

/// <summary>Where one picture hangs: its name, the centre of its face, and the way the face looks (a unit normal in the floor plane).</summary>
public readonly record struct HungPicture(string Name, Vector3 Centre, Vector3 Facing);
