/*
 * Holds a surface's base colour, emission and unlit flag, plus two dictionaries for other named
 * values. SetColor and GetColor route two reserved names to the Color and Emission properties, so
 * both ways of access see one value. Clone builds a new material, with its own Id, and fills it
 * through CopyPropertiesFrom.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>Surface look: base colour, emission, and named properties that scripts swap.</summary>
public sealed class Material
{
    private static int _nextId;
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public Color Color { get; set; }
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Unlit materials ignore the light: glows, flames, markers.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// The cut-off sits just below 1, so alpha a rounding step short still counts as opaque: 0.9995
    /// is opaque, 0.998 is transparent.
    /// </summary>
    public bool Transparent => Color.A < 0.999f;

    public void SetFloat(string name, float v) => _floats[name] = v;
    /// <summary>
    /// A name with no stored value reads as 0.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetColor(string name, Color c)
    {
        if (name == "_Color") Color = c;
        else if (name == "_EmissionColor") Emission = c;
        else _colors[name] = c;
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" => Color,
        "_EmissionColor" => Emission,
        _ => _colors.GetValueOrDefault(name),
    };

    /// <summary>
    /// Replaces rather than merges; Name and Id stay. Pass a different material, as both
    /// dictionaries are emptied before they are refilled.
    /// </summary>
    public void CopyPropertiesFrom(Material other)
    {
        Color = other.Color;
        Emission = other.Emission;
        Unlit = other.Unlit;
        _floats.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        _colors.Clear();
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
    }

    public Material Clone() { var m = new Material(Name, Color); m.CopyPropertiesFrom(this); return m; }

    public override string ToString() => Name;
}
