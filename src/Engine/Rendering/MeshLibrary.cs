/*
 * Maps shape names to recipes and builds each mesh on first request. Get looks in Built, then runs
 * the matching recipe from Shapes on a fresh MeshBuilder and stores the result. Later callers
 * share that one Mesh and its Id, so its arrays must not be changed.
 */
using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Named unit primitives that content refers to ("box", "cylinder" …), built once.</summary>
public static class MeshLibrary
{
    /// <summary>
    /// A recipe may leave Placement changed because Get gives it its own builder: wheel turns the
    /// cylinder's axis from Y to X. Wedge sets a top 0.001 deep around z = -0.5, so its back is
    /// almost vertical and its front slopes.
    /// </summary>
    private static readonly Dictionary<string, Func<MeshBuilder, bool>> Shapes = new()
    {
        ["box"] = b => { b.Box(Vector3.Zero, Vector3.One); return true; },
        ["cylinder"] = b => { b.Cylinder(Vector3.Zero, 0.5f, 1f, 14); return true; },
        ["wheel"] = b => { b.Placement = Matrix4x4.CreateRotationZ(MathF.PI / 2); b.Cylinder(Vector3.Zero, 0.5f, 1f, 14); return true; },
        ["cone"] = b => { b.Frustum(Vector3.Zero, 0.5f, 0f, 1f, 12); return true; },
        ["sphere"] = b => { b.Sphere(Vector3.Zero, 0.5f, 6, 10); return true; },
        ["capsule"] = b => { b.Capsule(Vector3.Zero, 0.5f, 2f, 10); return true; },
        ["plane"] = b => { b.Plane(Vector3.Zero, Vector2.One); return true; },
        ["wedge"] = b => { b.TaperedBox(Vector3.Zero, Vector3.One, new Vector2(1f, 0.001f), -0.5f); return true; },
        ["cabin"] = b => { b.TaperedBox(Vector3.Zero, Vector3.One, new Vector2(0.86f, 0.62f), -0.06f); return true; },
    };

    private static readonly Dictionary<string, Mesh> Built = new();

    public static IEnumerable<string> Names => Shapes.Keys;

    public static bool Exists(string name) => Shapes.ContainsKey(name);

    public static Mesh Get(string name)
    {
        // Held through the build, so two threads asking for the same name cannot build it twice.
        // An unknown name throws and stores nothing.
        lock (Built)
        {
            if (Built.TryGetValue(name, out var m)) return m;
            if (!Shapes.TryGetValue(name, out var make)) throw new KeyNotFoundException($"no built-in mesh '{name}' (known: {string.Join(", ", Shapes.Keys)})");
            var b = new MeshBuilder();
            make(b);
            m = b.Build(name);
            Built[name] = m;
            return m;
        }
    }
}
