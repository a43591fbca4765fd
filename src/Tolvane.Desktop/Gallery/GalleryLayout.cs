using System.Numerics;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Gallery;

/// <summary>
/// The virtual gallery's room: a 10 m × 7 m hall, 3.2 m high, with the exhibition's pictures (the portraits and the
/// tutorial and reset cards of the content's roster, content/roster.json) on its walls at eye height, each where its
/// roster entry says: a wall (north, east, south, west) and a place on it, counted left to right as seen from
/// inside the room. Metres; Y up; the floor at Y = 0.
/// </summary>
public static class GalleryLayout
{
    public const float HalfWidth = 5f, HalfDepth = 3.5f, WallHeight = 3.2f;
    public const float EyeHeight = 1.6f, HangHeight = 1.6f;
    /// <summary>Printed size of each picture, as the scenes' image targets give it.</summary>
    public static readonly Vector2 PictureSize = new(0.6f, 0.8f);
    /// <summary>The roster lists whose entries hang in the room.</summary>
    public static readonly string[] HungLists = { "portraits", "cards" };

    /// <summary>The pictures of the shipped content (the content folder found as the player finds it).</summary>
    public static IReadOnlyList<HungPicture> Pictures => For(ContentFolder.Locate());

    /// <summary>Where a visitor starts: in front of the north wall's middle picture, looking at it.</summary>
    public static (Vector3 Position, float Yaw) Start => (new Vector3(0, EyeHeight, -HalfDepth + 1.7f), 0);

    /// <summary>The picture a visitor of a build starts in front of: the Event build begins with its tutorial card.</summary>
    public static string StartPicture(string build) =>
        string.Equals(build, "event", StringComparison.OrdinalIgnoreCase) ? "Tutorial" : "Torvel";

    public static HungPicture? Find(string name) => Find(Pictures, name);

    public static HungPicture? Find(IReadOnlyList<HungPicture> pictures, string name)
    {
        foreach (var p in pictures) if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    private static readonly Dictionary<string, (DateTime Stamp, IReadOnlyList<HungPicture> Pictures)> hung = new();

    /// <summary>The pictures of a content folder's roster (none without a folder or a roster; a damaged roster is logged).</summary>
    public static IReadOnlyList<HungPicture> For(string? contentFolder, Log? log = null)
    {
        if (contentFolder == null) return Array.Empty<HungPicture>();
        var full = Path.GetFullPath(contentFolder);
        var file = Path.Combine(full, Roster.FileName);
        var stamp = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
        lock (hung)
        {
            if (hung.TryGetValue(full, out var known) && known.Stamp == stamp) return known.Pictures;
            IReadOnlyList<HungPicture> pictures;
            try { pictures = Hang(Roster.Read(full)); }
            catch (Exception ex) when (ex is SceneLoadException or FormatException)
            {
                (log ?? Log.Detached).Error($"The gallery hangs no pictures: {ex.Message}");
                pictures = Array.Empty<HungPicture>();
            }
            hung[full] = (stamp, pictures);
            return pictures;
        }
    }

    private sealed record WallSide(Func<float, Vector3> At, Vector3 Facing, float Spacing, float Length);

    private const float Off = 0.02f; // the face stands just off the wall
    private const float EdgeRoom = 0.5f; // free wall kept beyond the outer pictures' centres

    // Each wall read left to right from inside the room; spacing between picture centres.
    private static readonly Dictionary<string, WallSide> Walls = new(StringComparer.OrdinalIgnoreCase)
    {
        ["north"] = new(s => new Vector3(s, HangHeight, -HalfDepth + Off), Vector3.UnitZ, 1.8f, 2 * HalfWidth),
        ["east"] = new(s => new Vector3(HalfWidth - Off, HangHeight, s), -Vector3.UnitX, 1.9f, 2 * HalfDepth),
        ["south"] = new(s => new Vector3(-s, HangHeight, HalfDepth - Off), -Vector3.UnitZ, 1.8f, 2 * HalfWidth),
        ["west"] = new(s => new Vector3(-HalfWidth + Off, HangHeight, -s), Vector3.UnitX, 1.5f, 2 * HalfDepth),
    };

    /// <summary>
    /// Hangs the roster's pictures: each wall's in the order of their places, centred on the wall at its spacing, closer
    /// together when that spacing would not fit them all. A wrong wall or place throws <see cref="FormatException"/>.
    /// </summary>
    public static IReadOnlyList<HungPicture> Hang(Roster roster)
    {
        var byWall = new Dictionary<string, List<(double Place, string Name)>>(StringComparer.OrdinalIgnoreCase);
        foreach (var listName in HungLists)
            foreach (var entry in roster.List(listName) ?? Array.Empty<RosterEntry>())
            {
                string at = $"{roster.Label}, list '{listName}', entry '{entry.Name}'";
                var wall = entry.Text("wall") ?? throw new FormatException($"{at}: no \"wall\" (north, east, south or west)");
                if (!Walls.ContainsKey(wall)) throw new FormatException($"{at}: wall \"{wall}\" is not north, east, south or west");
                var place = entry.NumberField("place") ?? throw new FormatException($"{at}: no \"place\" (its place on the wall, from 1)");
                if (!byWall.TryGetValue(wall, out var list)) byWall[wall] = list = new();
                if (list.Any(p => p.Place == place)) throw new FormatException($"{at}: place {place} on the {wall} wall is taken");
                list.Add((place, entry.Name));
            }

        var result = new List<HungPicture>();
        foreach (var (name, side) in Walls)
        {
            if (!byWall.TryGetValue(name, out var list)) continue;
            list.Sort((a, b) => a.Place.CompareTo(b.Place));
            float spacing = list.Count < 2 ? side.Spacing : Math.Min(side.Spacing, (side.Length - 2 * EdgeRoom) / (list.Count - 1));
            float first = -(list.Count - 1) * spacing / 2;
            for (int i = 0; i < list.Count; i++) result.Add(new HungPicture(list[i].Name, side.At(first + i * spacing), side.Facing));
        }
        return result;
    }
}
