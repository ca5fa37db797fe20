using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>
/// Keyframed local position, rotation and scale for an object and its children, played by the
/// <see cref="Animation"/> component (door swings, simple props). Build it once and share it.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Name <see cref="Animation.Play(string)"/> uses.</summary>
    public string name = "";

    /// <summary>What happens at the end, unless the Animation component overrides it.</summary>
    public WrapMode wrapMode = WrapMode.Once;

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

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Add(path, AnimatedProperty.LocalPosition, keys);
    public AnimationClip Rotation(string path, params (float Time, Vector3 Value)[] keys) => Add(path, AnimatedProperty.LocalEulerAngles, keys);
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Add(path, AnimatedProperty.LocalScale, keys);

    private AnimationClip Add(string path, AnimatedProperty property, (float Time, Vector3 Value)[] keys)
    {
        var curve = new TransformCurve { path = path, property = property };
        foreach (var (t, v) in keys.OrderBy(k => k.Time)) curve.keys.Add(new AnimationKey { time = t, value = v });
        curves.Add(curve);
        return this;
    }

    /// <summary>Applies the pose at <paramref name="time"/> seconds to <paramref name="root"/> and its children; missing paths are skipped.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var c in curves)
        {
            var t = c.path.Length == 0 ? root.Transform : root.Transform.Find(c.path);
            if (t is not null) Apply(c, t, time);
        }
    }

    internal static void Apply(TransformCurve c, Transform t, float time)
    {
        var v = c.Evaluate(time);
        switch (c.property)
        {
            case AnimatedProperty.LocalPosition: t.LocalPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: t.LocalRotation = MathUtil.Euler(v); break;
            default: t.LocalScale = v; break;
        }
    }

    public override string ToString() => $"{name} ({Length:0.###} s)";
}
