namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Each world has its own table, so two worlds (two tests side by side) never see each other's names.
    private readonly string[] _layerNames;

    /// <summary>A fresh table holding only the engine's own layer names.</summary>
    internal static string[] BuiltInLayerNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>First game-defined layer; the ones below are the engine's own.</summary>
    public const int FirstUserLayer = 8;

    /// <summary>Names a game layer (8..31). Naming it again replaces the name; an empty name clears it.</summary>
    public void SetLayerName(int layer, string name) => NameLayer(_layerNames, layer, name);

    /// <summary>Names a game layer in <paramref name="table"/>, refusing engine layers and names already taken.</summary>
    internal static void NameLayer(string[] table, int layer, string name)
    {
        if (layer is < FirstUserLayer or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "only layers 8..31 can be named by the game");
        name ??= "";
        for (int i = 0; i < 32; i++)
            if (i != layer && name.Length > 0 && table[i] == name)
                throw new ArgumentException($"layer name '{name}' is already used by layer {i}", nameof(name));
        table[layer] = name;
    }

    /// <summary>Copies the game layer names of <paramref name="table"/> into this world's table.</summary>
    internal void AdoptLayerNames(string[] table)
    {
        for (int i = FirstUserLayer; i < 32; i++)
            if (table[i].Length > 0) _layerNames[i] = table[i];
    }

    /// <summary>The layer carrying the name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (_layerNames[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public string LayerToName(int layer) => layer is < 0 or > 31 ? "" : _layerNames[layer];

    /// <summary>The mask of the named layers; names no layer carries are skipped.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
