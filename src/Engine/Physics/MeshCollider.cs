using System.Numerics;
using Jitter2.Collision.Shapes;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Physics;

/// <summary>
/// Static level geometry from a mesh's triangles (walls, ramps, terrain). It blocks bodies and
/// character controllers and answers queries; it adds no mass, so on a rigid body it only suits a
/// kinematic one.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The triangles; without a mesh the collider takes no space.</summary>
    public Mesh? mesh = null;

    private Mesh? _builtMesh;

    internal override bool SettingsChanged() => mesh != _builtMesh;

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtMesh = mesh;
        if (mesh is null || mesh.Positions.Length < 3) return;
        var src = mesh.Positions;
        int count = src.Length / 3 * 3;
        var soup = new Jitter2.LinearMath.JTriangle[count / 3];
        for (int i = 0, t = 0; i < count; i += 3, t++)
        {
            var a = (offset + Vector3.Transform(src[i] * scale, rotation)).ToJ();
            var b = (offset + Vector3.Transform(src[i + 1] * scale, rotation)).ToJ();
            var c = (offset + Vector3.Transform(src[i + 2] * scale, rotation)).ToJ();
            soup[t] = new Jitter2.LinearMath.JTriangle(a, b, c);
        }
        var triangles = new TriangleMesh(soup, ignoreDegenerated: true);
        foreach (var shape in TriangleShape.CreateAllShapes(triangles)) into.Add(shape);
    }
}
