using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>A view into the scene. The enabled camera with the highest depth draws the frame.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 600f;
    public float depth;

    protected internal override void OnEnable() => World.Render.AddCamera(this);
    protected internal override void OnDisable() => World.Render.RemoveCamera(this);

    /// <summary>Direction of a ray through a screen pixel (origin at the camera).</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        float x = (2 * screen.X / Math.Max(1, width) - 1) * tan * aspect;
        float y = (1 - 2 * screen.Y / Math.Max(1, height)) * tan;
        return Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1)));
    }

    /// <summary>Screen pixel of a world point; Z is the distance along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        float aspect = width / (float)Math.Max(1, height);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float x = local.X / (local.Z * tan * aspect);
        float y = local.Y / (local.Z * tan);
        return new Vector3((x + 1) / 2 * width, (1 - y) / 2 * height, local.Z);
    }
}
