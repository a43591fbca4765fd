using System.Numerics;

namespace Tolvane.Desktop.Gallery;

/// <summary>Where one picture hangs: its name, the centre of its face, and the way the face looks (a unit normal in the floor plane).</summary>
public readonly record struct HungPicture(string Name, Vector3 Centre, Vector3 Facing);

/// <summary>
/// The virtual gallery's room: a 10 m × 7 m hall, 3.2 m high, with the fifteen portraits and the tutorial and
/// reset pictures on its walls at eye height. Metres; Y up; the floor at Y = 0.
/// </summary>
public static class GalleryLayout
{
    public const float HalfWidth = 5f, HalfDepth = 3.5f, WallHeight = 3.2f;
    public const float EyeHeight = 1.6f, HangHeight = 1.6f;
    /// <summary>Printed size of each picture, as the scenes' image targets give it.</summary>
    public static readonly Vector2 PictureSize = new(0.6f, 0.8f);

    public static IReadOnlyList<HungPicture> Pictures { get; } = Build();

    /// <summary>Where a visitor starts: in front of the north wall's middle picture, looking at it.</summary>
    public static (Vector3 Position, float Yaw) Start => (new Vector3(0, EyeHeight, -HalfDepth + 1.7f), 0);

    /// <summary>The picture a visitor of a build starts in front of: the Event build begins with its tutorial card.</summary>
    public static string StartPicture(string build) =>
        string.Equals(build, "event", StringComparison.OrdinalIgnoreCase) ? "Tutorial" : "Torvel";

    public static HungPicture? Find(string name)
    {
        foreach (var p in Pictures) if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    private static List<HungPicture> Build()
    {
        var list = new List<HungPicture>();
        void Wall(string[] names, Func<float, Vector3> at, Vector3 facing, float spacing)
        {
            float first = -(names.Length - 1) * spacing / 2;
            for (int i = 0; i < names.Length; i++) list.Add(new HungPicture(names[i], at(first + i * spacing), facing));
        }
        const float off = 0.02f; // the face stands just off the wall
        // North wall (facing +Z), read left to right from inside the room.
        Wall(new[] { "Pelrin", "Quisma", "Torvel", "Orlind", "Yomber" }, s => new Vector3(s, HangHeight, -HalfDepth + off), Vector3.UnitZ, 1.8f);
        // East wall (facing -X).
        Wall(new[] { "Casmer", "Velhat", "Drunel" }, s => new Vector3(HalfWidth - off, HangHeight, s), -Vector3.UnitX, 1.9f);
        // South wall (facing -Z), left to right from inside: +X to -X.
        Wall(new[] { "Ombry", "Falcre", "Harvok", "Nilsef", "Wendrel" }, s => new Vector3(-s, HangHeight, HalfDepth - off), -Vector3.UnitZ, 1.8f);
        // West wall (facing +X), left to right from inside: +Z to -Z.
        Wall(new[] { "Ixolde", "Gimber", "Tutorial", "Reset" }, s => new Vector3(-HalfWidth + off, HangHeight, -s), Vector3.UnitX, 1.5f);
        return list;
    }
}
