using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>
/// Keyframed local position, rotation and scale for an object and its children: played on its
/// own by the <see cref="Animation"/> component (door swings, simple props), or as the motion of
/// an <see cref="AnimatorState"/> (a person's walk, a wave). Build it once and share it.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Name <see cref="Animation.Play(string)"/> uses.</summary>
    public string name = "";

    /// <summary>What happens at the end, unless the Animation component overrides it.</summary>
    public WrapMode wrapMode = WrapMode.Once;

    /// <summary>
    /// Keys are offsets from each transform's rest pose (its local values when the player first
    /// bound it): positions add, Euler angles turn on top of the rest rotation, scales multiply.
    /// One clip then fits every rig with the same joints, however its joints are set up.
    /// </summary>
    public bool additive = false;

    /// <summary>
    /// Metres the animated object covers over the ground in one cycle (a walk's two steps); 0 for
    /// a clip that is not a gait. An animator state playing it advances with the distance actually
    /// covered while the object moves, so the feet keep pace with the ground.
    /// </summary>
    public float strideLength = 0f;

    /// <summary>One curve per animated property of each transform.</summary>
    public List<TransformCurve> curves = new();

    /// <summary>Seconds to the last key of any curve.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            foreach (var c in curves) len = MathF.Max(len, c.Length);
            return len;
        }
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Add(path, AnimatedProperty.LocalPosition, KeyInterpolation.Linear, keys);
    public AnimationClip Rotation(string path, params (float Time, Vector3 Value)[] keys) => Add(path, AnimatedProperty.LocalEulerAngles, KeyInterpolation.Linear, keys);
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Add(path, AnimatedProperty.LocalScale, KeyInterpolation.Linear, keys);

    /// <summary>Adds a curve for one property of the transform at <paramref name="path"/>; keys may come in any order.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        var curve = new TransformCurve { path = path, property = property, interpolation = interpolation };
        foreach (var (t, v) in keys.OrderBy(k => k.Time)) curve.keys.Add(new AnimationKey { time = t, value = v });
        curves.Add(curve);
        return this;
    }

    /// <summary>
    /// Applies the pose at <paramref name="time"/> seconds to <paramref name="root"/> and its
    /// children; missing paths are skipped. An additive clip is applied on top of an identity rest pose.
    /// </summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var c in curves)
        {
            var t = c.path.Length == 0 ? root.Transform : root.Transform.Find(c.path);
            if (t is not null) Apply(c.property, additive ? RestPose.Identity : RestPose.Absolute, t, c.Evaluate(time));
        }
    }

    /// <summary>Writes one sampled value: as it is, or on top of <paramref name="rest"/> for an additive clip.</summary>
    internal static void Apply(AnimatedProperty property, in RestPose rest, Transform t, Vector3 v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition: t.LocalPosition = rest.IsAbsolute ? v : rest.Position + v; break;
            case AnimatedProperty.LocalEulerAngles: t.LocalRotation = rest.IsAbsolute ? MathUtil.Euler(v) : rest.Rotation * MathUtil.Euler(v); break;
            default: t.LocalScale = rest.IsAbsolute ? v : rest.Scale * v; break;
        }
    }

    public override string ToString() => $"{name} ({Length:0.###} s)";
}
