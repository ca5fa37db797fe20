using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Traffic;

/// <summary>
/// One walker of a <see cref="PedestrianSystem"/>, on the root of the person. The system walks
/// it along the pavements, sidesteps it out of a car's way and tumbles it over when a car hits it.
/// </summary>
public sealed class Pedestrian : Component
{
    internal int Index;
    internal Velmora.Engine.Animation.Animator? Animator;
    internal int Segment = -1;
    internal float T;
    internal float Way = 1f;
    internal float Lateral;
    internal float WalkSpeed = 1.3f;
    internal float Dodging;
    internal float DodgeTo;
    internal float FallenFor = -1f;
    internal Vector3 FallDirection;
    internal Quaternion Upright = Quaternion.Identity;
    internal float SlideSpeed;
    internal bool Parked;

    /// <summary>On a pavement, walking or stepping aside.</summary>
    public bool Walking => Segment >= 0 && FallenFor < 0f;

    /// <summary>Knocked over by a car; lies until the system takes it away.</summary>
    public bool Fallen => FallenFor >= 0f;

    /// <summary>Stepping out of a car's way.</summary>
    public bool Dodges => Dodging > 0f;

    /// <summary>Metres off the middle of the pavement, positive away from the road.</summary>
    public float Offset => Lateral;

    /// <summary>The pavement line walked (an index into the system's <see cref="PavementGraph"/>), or -1.</summary>
    public int Pavement => Segment;
}
