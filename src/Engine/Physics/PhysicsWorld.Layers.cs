namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Layer names belong to the game, not to a world: one table shared by every world in the process.
    private static readonly object LayerGate = new();
    private static string[] _layerNames = BuiltInLayerNames();

    private static string[] BuiltInLayerNames()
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
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < FirstUserLayer or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "only layers 8..31 can be named by the game");
        name ??= "";
        lock (LayerGate)
        {
            for (int i = 0; i < 32; i++)
                if (i != layer && name.Length > 0 && _layerNames[i] == name)
                    throw new ArgumentException($"layer name '{name}' is already used by layer {i}", nameof(name));
            var copy = (string[])_layerNames.Clone();
            copy[layer] = name;
            _layerNames = copy;
        }
    }

    /// <summary>The layer carrying the name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = _layerNames;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer is < 0 or > 31 ? "" : _layerNames[layer];
}
