using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Backend;

/// <summary>The camera's view volume in engine space, for skipping boxes that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _near, _far, _left, _right, _top, _bottom;

    /// <summary>A camera's view volume: a pyramid for perspective, a box for orthographic.</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return camera.orthographic
            ? Box(t.Position, t.Forward, t.Right, t.Up, camera.orthographicSize * aspect, camera.orthographicSize, camera.nearClipPlane, camera.farClipPlane)
            : new Frustum(t.Position, t.Forward, t.Right, t.Up, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, aspect);
    }

    private Frustum(Vector4 near, Vector4 far, Vector4 left, Vector4 right, Vector4 top, Vector4 bottom)
    {
        _near = near; _far = far; _left = left; _right = right; _top = top; _bottom = bottom;
    }

    /// <summary>An orthographic view: a box from an eye along unit forward, right and up vectors, with half width and half height.</summary>
    public static Frustum Box(Vector3 p, Vector3 f, Vector3 r, Vector3 u, float halfWidth, float halfHeight, float near, float far) => new(
        Plane(f, p + f * near), Plane(-f, p + f * far),
        Plane(r, p - r * halfWidth), Plane(-r, p + r * halfWidth),
        Plane(-u, p + u * halfHeight), Plane(u, p - u * halfHeight));

    /// <summary>A view from an eye along unit forward, right and up vectors; field of view vertical, in degrees.</summary>
    public Frustum(Vector3 p, Vector3 f, Vector3 r, Vector3 u, float fieldOfView, float near, float far, float aspect)
    {
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float tanH = tanV * aspect;
        _near = Plane(f, p + f * near);
        _far = Plane(-f, p + f * far);
        // Inward side planes through the eye: a camera-space point is inside the right one while x <= z·tanH.
        _right = Plane(Vector3.Normalize(-r + f * tanH), p);
        _left = Plane(Vector3.Normalize(r + f * tanH), p);
        _top = Plane(Vector3.Normalize(-u + f * tanV), p);
        _bottom = Plane(Vector3.Normalize(u + f * tanV), p);
    }

    private static Vector4 Plane(Vector3 n, Vector3 point) => new(n, -Vector3.Dot(n, point));

    /// <summary>Whether an axis-aligned box (centre and half size) may be visible.</summary>
    public bool Intersects(Vector3 center, Vector3 extent) =>
        Inside(_near, center, extent) && Inside(_far, center, extent) && Inside(_left, center, extent) &&
        Inside(_right, center, extent) && Inside(_top, center, extent) && Inside(_bottom, center, extent);

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float d = Vector3.Dot(n, c) + plane.W;
        float radius = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return d >= -radius;
    }

    /// <summary>The world-space box around a local box moved by a transform.</summary>
    public static void WorldBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 center, out Vector3 extent)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        center = Vector3.Transform(c, m);
        extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}
