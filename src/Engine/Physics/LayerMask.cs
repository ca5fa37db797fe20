namespace Velmora.Engine.Physics;

/// <summary>A set of layers, one bit per object layer (0..31), with lookups by layer name.</summary>
public struct LayerMask
{
    /// <summary>The bits; bit n selects layer n.</summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; names no layer carries are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = PhysicsWorld.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int NameToLayer(string name) => PhysicsWorld.NameToLayer(name);
    public static string LayerToName(int layer) => PhysicsWorld.LayerToName(layer);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public override readonly string ToString() => $"LayerMask(0x{value:x8})";
}
