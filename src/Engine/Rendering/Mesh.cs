/*
 * Checks and stores the vertex arrays of one triangle list, three consecutive vertices to a
 * triangle, and works out its bounds once in the constructor. The arrays are kept by reference, so
 * whoever passes or reads them must leave them unchanged or the bounds go stale. MeshBuilder.Build
 * hands over fresh arrays that its builder does not touch again.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A triangle list with per-vertex normals and colours. Low-poly and flat-shaded, so vertices are
/// not shared between faces. Immutable once built; the renderer uploads it once.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': vertex count {positions.Length} is not a multiple of 3");
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and colours differ in length");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Id = Interlocked.Increment(ref _nextId);
        // An empty mesh is accepted and leaves both bounds at zero. Otherwise each axis is taken
        // separately: points (1, 5, 0) and (3, 2, 0) give min (1, 2, 0) and max (3, 5, 0).
        if (positions.Length > 0)
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int VertexCount => Positions.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public override string ToString() => $"{Name} ({VertexCount / 3} triangles)";
}
