using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A view into the scene. Every enabled camera draws each frame, lowest depth first: cameras with
/// a target texture into it, the others into their rectangle of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView = 60f;

    /// <summary>Nearest distance drawn, in metres.</summary>
    public float nearClipPlane = 0.1f;

    /// <summary>Farthest distance drawn, in metres.</summary>
    public float farClipPlane = 600f;

    /// <summary>Drawing order: lower first, so a higher camera draws over it.</summary>
    public float depth;

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>The clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor = Color.Hex("#1c2a4a");

    /// <summary>Layers drawn, one bit per object layer; everything by default.</summary>
    public int cullingMask = -1;

    /// <summary>Parallel projection (a minimap from above) instead of perspective.</summary>
    public bool orthographic;

    /// <summary>Half the view's height in metres when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>The part of the screen (or target) drawn into, as fractions: x, y from the top left, width, height.</summary>
    public Rect rect = new(0, 0, 1, 1);

    /// <summary>Draws into this texture instead of the screen; set from code, or made from <see cref="targetSize"/>.</summary>
    [NonSerialized] public RenderTexture? targetTexture;

    /// <summary>Width and height in pixels of a render texture to draw into, made when the camera wakes; zero draws to the screen.</summary>
    public Vector2 targetSize = Vector2.Zero;

    protected internal override void Awake()
    {
        if (targetTexture is null && targetSize.X >= 1 && targetSize.Y >= 1)
            targetTexture = new RenderTexture((int)targetSize.X, (int)targetSize.Y);
    }

    protected internal override void OnEnable() => World.Render.AddCamera(this);
    protected internal override void OnDisable() => World.Render.RemoveCamera(this);

    /// <summary>The pixel rectangle drawn into on a target of the given size (top-left origin), at least one pixel.</summary>
    public (int X, int Y, int Width, int Height) PixelRect(int targetWidth, int targetHeight)
    {
        float x0 = MathUtil.Clamp01(rect.X), y0 = MathUtil.Clamp01(rect.Y);
        float x1 = MathUtil.Clamp01(rect.X + rect.Width), y1 = MathUtil.Clamp01(rect.Y + rect.Height);
        int x = (int)MathF.Round(x0 * targetWidth), y = (int)MathF.Round(y0 * targetHeight);
        int w = Math.Max(1, (int)MathF.Round(x1 * targetWidth) - x), h = Math.Max(1, (int)MathF.Round(y1 * targetHeight) - y);
        return (x, y, w, h);
    }

    /// <summary>Width over height of what the camera draws on a target of the given size.</summary>
    public float Aspect(int targetWidth, int targetHeight)
    {
        var (_, _, w, h) = PixelRect(targetWidth, targetHeight);
        return w / (float)h;
    }

    /// <summary>Direction of a ray through a screen pixel (origin at the camera); an orthographic camera's rays all run along its forward.</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen, int width, int height)
    {
        if (orthographic) return Transform.Forward;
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
        float aspect = width / (float)Math.Max(1, height);
        float x, y;
        if (orthographic)
        {
            x = local.X / (orthographicSize * aspect);
            y = local.Y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            x = local.X / (z * tan * aspect);
            y = local.Y / (z * tan);
        }
        return new Vector3((x + 1) / 2 * width, (1 - y) / 2 * height, local.Z);
    }
}
