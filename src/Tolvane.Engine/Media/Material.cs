using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>How a renderer's surface looks: a colour, an optional texture and named numeric properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Path of the image the texture is loaded from, relative to content/ (empty for none).</summary>
    public string TexturePath { get; set; } = "";

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The numeric properties as a scene file writes them ({ "Glow": 0.5 }); setting replaces them all.</summary>
    public Dictionary<string, float> Numbers
    {
        get => new(floats);
        set
        {
            floats.Clear();
            if (value != null) foreach (var kv in value) floats[kv.Key] = kv.Value;
        }
    }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material { Name = Name, Color = Color, Texture = Texture, TexturePath = TexturePath };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>
    /// Sets this material between <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (clamped to 0..1):
    /// colour and every numeric property both carry are blended; the texture is taken from b once t reaches 1, else from a.
    /// </summary>
    public void Lerp(Material a, Material b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        Color = new Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t,
            a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t);
        foreach (var kv in a.floats)
            if (b.floats.TryGetValue(kv.Key, out var bv)) floats[kv.Key] = kv.Value + (bv - kv.Value) * t;
        Texture = t >= 1f ? b.Texture : a.Texture;
    }

    public override string ToString() => Name;
}
