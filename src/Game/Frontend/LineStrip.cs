using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Frontend;

/// <summary>
/// A line through a list of points, drawn as a flat ribbon facing the camera's view axis (z).
/// The mesh is rebuilt only when the points change.
/// </summary>
public sealed class LineStrip : Component
{
    /// <summary>Ribbon width in world units.</summary>
    public float width = 0.05f;

    /// <summary>The points, in world space.</summary>
    public List<Vector3> points = new();

    private int _builtVersion = -1;
    private int _version;
    private MeshRenderer? _renderer;

    public int positionCount => points.Count;

    public void SetPosition(int index, Vector3 p)
    {
        while (points.Count <= index) points.Add(p);
        points[index] = p;
        _version++;
    }

    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Adds a point at the end.</summary>
    public void Append(Vector3 p)
    {
        points.Add(p);
        _version++;
    }

    protected override void LateUpdate()
    {
        if (_builtVersion == _version) return;
        _builtVersion = _version;
        _renderer ??= GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        var inverse = Transform.WorldToLocal;
        for (int i = 1; i < points.Count; i++)
        {
            var a = Vector3.Transform(points[i - 1], inverse);
            var c = Vector3.Transform(points[i], inverse);
            var along = c - a;
            if (along.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Normalize(new Vector3(-along.Y, along.X, 0f)) * (width / 2);
            b.Quad(a - side, c - side, c + side, a + side);
        }
        _renderer.mesh = b.VertexCount == 0 ? null : b.Build(GameObject.Name + " line");
    }
}
