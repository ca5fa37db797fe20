using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Frontend;

/// <summary>Draws lines with the pointer: each press starts a copy of the brush, dragging adds points at z = 0.</summary>
public sealed class linedrawer : Component
{
    /// <summary>Camera the pointer is seen through.</summary>
    public Camera? m_camera = null;

    /// <summary>Template of a stroke (carries a <see cref="LineStrip"/>).</summary>
    public GameObject? brush = null;

    /// <summary>The stroke being drawn.</summary>
    [NonSerialized] public LineStrip? currentLineRenderer;

    /// <summary>The last point added.</summary>
    [NonSerialized] public Vector2 lastPos;

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetMouseButtonDown(0))
        {
            if (brush is null) return;
            var stroke = World.Instantiate(brush);
            currentLineRenderer = stroke.GetComponent<LineStrip>() ?? stroke.AddComponent<LineStrip>();
            var p = PointerWorld();
            currentLineRenderer.points.Clear();
            currentLineRenderer.SetPosition(0, new Vector3(p, 0f));
            currentLineRenderer.SetPosition(1, new Vector3(p, 0f));
            lastPos = p;
        }
        else if (input.GetMouseButton(0))
        {
            if (currentLineRenderer is null) return;
            var p = PointerWorld();
            if (Vector2.DistanceSquared(p, lastPos) < 1e-10f) return;
            currentLineRenderer.Append(new Vector3(p, 0f));
            lastPos = p;
        }
        else currentLineRenderer = null;
    }

    /// <summary>Where the pointer's ray through the camera crosses the plane z = 0.</summary>
    private Vector2 PointerWorld()
    {
        if (m_camera is null) return Vector2.Zero;
        var origin = m_camera.Transform.Position;
        var dir = m_camera.ScreenPointToDirection(World.Input.PointerPosition, World.ScreenWidth, World.ScreenHeight);
        if (MathF.Abs(dir.Z) < 1e-6f) return new Vector2(origin.X, origin.Y);
        float t = -origin.Z / dir.Z;
        var hit = origin + dir * t;
        return new Vector2(hit.X, hit.Y);
    }
}
