using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Minimap;

/// <summary>
/// Keeps a camera high above its target looking straight down, turned with the target's heading
/// so "up" on the map is the way the target faces: the picture a corner minimap shows.
/// </summary>
public sealed class TopDownFollow : Component
{
    /// <summary>What the map follows (the player, a car); the camera stays put without one.</summary>
    public Transform? target = null;

    /// <summary>Metres above the target.</summary>
    public float height = 40f;

    /// <summary>Turn the map with the target's heading; off keeps north up.</summary>
    public bool rotateWithTarget = true;

    protected override void LateUpdate()
    {
        if (target is null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, p.Y + height, p.Z);
        float yaw = 0f;
        if (rotateWithTarget)
        {
            var f = Vector3.Transform(Vector3.UnitZ, target.Rotation);
            yaw = MathF.Atan2(f.X, f.Z);
        }
        // Look down (+90° pitch), then turn about the world's up by the target's heading.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }
}
