using System.Numerics;
using EngineColor = Velmora.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Velmora.Backend;

/// <summary>
/// The engine is left-handed (+Z forward) and OpenGL right-handed: the backend mirrors Z on
/// everything it hands to the GPU, so the picture is the same and nothing is seen in a mirror.
/// Raylib's matrices are also the transpose of System.Numerics' row-vector ones.
/// </summary>
internal static class GlSpace
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine local-to-world matrix as a raylib transform in mirrored space (S·M·S, transposed).</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    public static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
}
