using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A strip through a list of points that always faces the camera: tracers, aim lines, path lines.
/// Width and colour run from the first point to the last.
/// </summary>
public sealed class LineRenderer : Component
{
    /// <summary>The points, in world space or in this object's space (see <see cref="useWorldSpace"/>).</summary>
    public Vector3[] positions = [];

    /// <summary>Points are world positions; otherwise they move with this object.</summary>
    public bool useWorldSpace = true;

    /// <summary>Width in metres at the first and at the last point.</summary>
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;

    /// <summary>Colour at the first and at the last point.</summary>
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>How the strip meets what is behind it.</summary>
    public EffectBlend blend = EffectBlend.Alpha;

    /// <summary>Points in use: the first <see cref="positionCount"/> of <see cref="positions"/>; -1 uses them all.</summary>
    public int positionCount = -1;

    /// <summary>The number of points drawn.</summary>
    public int PointCount => positionCount < 0 ? positions.Length : Math.Min(positionCount, positions.Length);

    /// <summary>Sets one point, growing the list when needed (a tracer moving its far end each frame needs no growth).</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= positions.Length) Array.Resize(ref positions, index + 1);
        positions[index] = position;
    }

    /// <summary>A point in the world.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected internal override void OnEnable() => World.Render.Effects.Add(this);
    protected internal override void OnDisable() => World.Render.Effects.Remove(this);
}
