namespace Velmora.Engine.Physics;

/// <summary>A set of layers, one bit per object layer (0..31). Names are looked up on the world's <see cref="PhysicsWorld"/>.</summary>
public struct LayerMask
{
    /// <summary>The bits; bit n selects layer n.</summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public override readonly string ToString() => $"LayerMask(0x{value:x8})";
}
