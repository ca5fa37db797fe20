using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Cinema;

/// <summary>One camera shot: where the camera travels and what it looks at for how long.</summary>
public sealed class Shot
{
    /// <summary>Seconds the shot lasts.</summary>
    public float duration = 3f;

    /// <summary>Camera position at the start and end of the shot.</summary>
    public Vector3 from;
    public Vector3 to;

    /// <summary>Point looked at at the start and end (ignored when <see cref="target"/> is set).</summary>
    public Vector3 lookFrom;
    public Vector3 lookTo;

    /// <summary>Object to keep in view, offset by <see cref="lookOffset"/>.</summary>
    public Transform? target;
    public Vector3 lookOffset;

    /// <summary>Field of view at the start and end.</summary>
    public float fovFrom = 60f;
    public float fovTo = 60f;

    /// <summary>Objects shown only during this shot.</summary>
    public GameObject[] show = [];

    public Tween.Ease ease = Tween.Ease.InOutSine;
}
