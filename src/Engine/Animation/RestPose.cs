using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>A transform's local values before any clip moved it; additive keys are offsets from it.</summary>
internal readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, bool IsAbsolute = false)
{
    /// <summary>Absolute keys: the value is written as it is.</summary>
    public static readonly RestPose Absolute = new(Vector3.Zero, Quaternion.Identity, Vector3.One, true);

    /// <summary>Offsets from the origin, for sampling an additive clip without a rig.</summary>
    public static readonly RestPose Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static RestPose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>The value a curve of <paramref name="property"/> shows when no state animates it: the rest itself.</summary>
    public Vector3 Neutral(AnimatedProperty property, bool additive) => property switch
    {
        AnimatedProperty.LocalPosition => additive ? Vector3.Zero : Position,
        AnimatedProperty.LocalEulerAngles => additive ? Vector3.Zero : MathUtil.ToEuler(Rotation),
        _ => additive ? Vector3.One : Scale,
    };
}
