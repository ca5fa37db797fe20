using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Game.Combat;

/// <summary>
/// The movements every person shares, by the state names animators use: idle breathing, walk
/// and run cycles, sitting, waving, aiming, firing, three punches, a flinch and a fall. Gaits are
/// two key poses and their mirror images; the rest are short key tables. Each becomes an additive
/// <see cref="AnimationClip"/> (joint rotations and the hips' place, eased between key poses)
/// for the engine's animator; nothing here samples a pose.
/// </summary>
public static class HumanoidClips
{
    /// <summary>The state names, in the order <see cref="Build"/> lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Tables().Select(t => t.Name).ToArray());

    /// <summary>The state an unknown request falls back to.</summary>
    public const string FallbackState = "Idle";

    /// <summary>
    /// Every clip, by state name, for a rig whose joints hang at <paramref name="jointPaths"/>
    /// (one per <see cref="HumanoidJoint"/>, relative to the animated object; null for a joint the
    /// rig lacks). A new set each call: clips are data the caller owns.
    /// </summary>
    public static Dictionary<string, AnimationClip> Build(IReadOnlyList<string?> jointPaths)
    {
        if (jointPaths.Count != HumanoidPose.JointCount)
            throw new ArgumentException($"a person has {HumanoidPose.JointCount} joints, not {jointPaths.Count}", nameof(jointPaths));
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var t in Tables()) clips[t.Name] = t.ToClip(jointPaths);
        return clips;
    }

    /// <summary>Joint paths of the person templates (a hips pivot carrying spine and legs, arms on the spine).</summary>
    public static IReadOnlyList<string?> StandardJointPaths { get; } = Array.AsReadOnly(new string?[]
    {
        "Hips", "Hips/Spine", "Hips/Spine/Neck",
        "Hips/Spine/ShoulderL", "Hips/Spine/ShoulderL/ElbowL", "Hips/Spine/ShoulderL/ElbowL/WristL",
        "Hips/Spine/ShoulderR", "Hips/Spine/ShoulderR/ElbowR", "Hips/Spine/ShoulderR/ElbowR/WristR",
        "Hips/HipL", "Hips/HipL/KneeL", "Hips/HipL/KneeL/AnkleL",
        "Hips/HipR", "Hips/HipR/KneeR", "Hips/HipR/KneeR/AnkleR",
    });

    private static IEnumerable<Table> Tables() => [Idle(), Walk(), Run(), Sit(), Wave(), Aim(), Shoot(), Punch(), Punch2(), Punch3(), Hit(), Death()];

    /// <summary>A clip as its key table: key times are moments of the cycle (0..1).</summary>
    private sealed class Table(string name, float length, bool loop, float strideLength, params (float Time, HumanoidPose Pose)[] keys)
    {
        public string Name => name;

        public AnimationClip ToClip(IReadOnlyList<string?> jointPaths)
        {
            if (keys.Length == 0) throw new ArgumentException($"clip '{name}' has no key poses");
            for (int i = 1; i < keys.Length; i++)
                if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException($"clip '{name}': key times must not go backwards");
            if (loop && keys[0].Time != 0f) throw new ArgumentException($"looping clip '{name}' must have a key at the start of its cycle");
            // A loop comes round from its last key pose to its first at the end of the cycle.
            var table = loop && keys[^1].Time < 1f ? [.. keys, (1f, keys[0].Pose)] : keys;
            var clip = new AnimationClip
            {
                name = name,
                wrapMode = loop ? WrapMode.Loop : WrapMode.ClampForever,
                additive = true,
                strideLength = strideLength,
            };
            for (int j = 0; j < HumanoidPose.JointCount; j++)
            {
                if (jointPaths[j] is not { } path) continue;
                clip.Add(path, AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth, table.Select(k => (k.Time * length, k.Pose.Angles[j])).ToArray());
            }
            if (jointPaths[(int)HumanoidJoint.Hips] is { } hips)
                clip.Add(hips, AnimatedProperty.LocalPosition, KeyInterpolation.Smooth, table.Select(k => (k.Time * length, k.Pose.HipsOffset)).ToArray());
            // A single key pose is held for the whole cycle.
            if (clip.Length < length)
                foreach (var c in clip.curves) c.keys.Add(new AnimationKey { time = length, value = c.keys[^1].value });
            return clip;
        }
    }

    private static HumanoidPose P() => new();

    private static HumanoidPose Relaxed(HumanoidPose p) =>
        p.Arm(true, 3f, 6f, 10f).Arm(false, 3f, 6f, 10f);

    /// <summary>A gait from its contact pose (right foot forward) and passing pose: four keys, the second half mirrored.</summary>
    private static (float, HumanoidPose)[] Gait(HumanoidPose contact, HumanoidPose passing) =>
        [(0f, contact), (0.25f, passing), (0.5f, contact.Mirrored()), (0.75f, passing.Mirrored())];

    private static Table Idle() => new("Idle", 3.6f, true, 0f,
        (0f, Relaxed(P()).Head(0f)),
        (0.5f, P().Trunk(-1.5f).Head(-1.5f).Body(new Vector3(0.008f, 0.006f, 0f)).Arm(true, 2f, 8f, 12f).Arm(false, 2f, 8f, 12f)));

    private static Table Walk() => new("Walk", 1.1f, true, 1.54f, Gait(
        P().Body(new Vector3(0, -0.03f, 0), 0f, -3f).Trunk(3f, 4f).Head(-2f)
            .Leg(false, 26f, 4f, 14f).Leg(true, -16f, 12f, -12f)
            .Arm(true, 20f, 5f, 24f).Arm(false, -16f, 5f, 12f),
        P().Body(new Vector3(0, 0.02f, 0)).Trunk(3f).Head(-2f)
            .Leg(false, 2f, 6f).Leg(true, 8f, 48f, 4f)
            .Arm(true, 3f, 5f, 18f).Arm(false, 0f, 5f, 15f)));

    private static Table Run() => new("Run", 0.72f, true, 2.9f, Gait(
        P().Body(new Vector3(0, -0.05f, 0), 0f, -6f).Trunk(12f, 8f).Head(-8f)
            .Leg(false, 42f, 18f, 12f).Leg(true, -26f, 34f, -18f)
            .Arm(true, 48f, 8f, 88f).Arm(false, -38f, 8f, 78f),
        P().Body(new Vector3(0, 0.05f, 0)).Trunk(12f).Head(-8f)
            .Leg(false, 8f, 22f).Leg(true, 24f, 100f, 6f)
            .Arm(true, 10f, 8f, 85f).Arm(false, -6f, 8f, 85f)));

    private static Table Sit() => new("Sit", 3.2f, true, 0f,
        (0f, P().Body(new Vector3(0, -0.43f, 0.02f)).Trunk(-6f).Head(4f)
            .Leg(true, 88f, 88f, 0f, 4f).Leg(false, 88f, 88f, 0f, 4f)
            .Arm(true, 38f, 10f, 42f).Arm(false, 38f, 10f, 42f)),
        (0.5f, P().Body(new Vector3(0, -0.425f, 0.02f)).Trunk(-7.5f).Head(2.5f)
            .Leg(true, 88f, 88f, 0f, 4f).Leg(false, 88f, 88f, 0f, 4f)
            .Arm(true, 37f, 11f, 42f).Arm(false, 37f, 11f, 42f)));

    private static Table Wave() => new("Wave", 1.0f, true, 0f,
        (0f, P().Head(-3f, 8f, 4f).Arm(true, 3f, 6f, 10f).Arm(false, 12f, 138f, 28f)),
        (0.5f, P().Head(-3f, 8f, 6f).Arm(true, 3f, 6f, 10f).Arm(false, 12f, 162f, 52f)));

    private static Table Aim() => new("Aim", 2.4f, true, 0f,
        (0f, Aimed(P())),
        (0.5f, P().Trunk(3.5f, 12f).Head(4f, -10f).Body(new Vector3(0, 0.004f, 0)).Leg(true, 10f, 10f).Leg(false, -6f, 8f)
            .Arm(false, 89f, 0f, 4f).Arm(true, 81f, 0f, 24f, 38f)));

    // The aimed rifle kicked once per cycle: shoulders and trunk jolt back, the arms ride up and
    // the elbows fold a little, then settle; one cycle is about a soldier's time between shots.
    private static Table Shoot() => new("Shoot", 0.25f, true, 0f,
        (0f, Aimed(P())),
        (0.16f, P().Trunk(-2.5f, 14f).Head(1f, -10f).Body(new Vector3(0, 0f, -0.015f)).Leg(true, 10f, 10f).Leg(false, -6f, 8f)
            .Arm(false, 97f, 0f, 12f).Arm(true, 90f, 2f, 36f, 40f)),
        (0.55f, Aimed(P())));

    private static HumanoidPose Aimed(HumanoidPose p) =>
        p.Trunk(4f, 12f).Head(4f, -10f).Leg(true, 10f, 10f).Leg(false, -6f, 8f)
            .Arm(false, 88f, 0f, 4f).Arm(true, 80f, 0f, 24f, 38f);

    private static Table Punch() => new("Punch", 0.5f, false, 0f,
        (0f, Guard(P())),
        (0.3f, P().Trunk(8f, 16f).Head(2f, -10f).Leg(true, 12f, 12f).Leg(false, -8f, 10f)
            .Arm(true, 55f, 10f, 110f, 12f).Arm(false, 88f, 4f, 4f, 10f)),
        (0.65f, Guard(P())),
        (1f, Guard(P())));

    // A hook from the left, the other side from the straight right: the trunk winds right, the
    // left upper arm comes up level out to the side with the forearm square, and the twist
    // swings it round across the front at jaw height.
    private static Table Punch2() => new("Punch2", 0.5f, false, 0f,
        (0f, Guard(P())),
        (0.12f, P().Trunk(6f, -8f).Head(4f).Leg(true, 12f, 14f).Leg(false, -8f, 12f)
            .Arm(true, 30f, 50f, 100f, 0f).Arm(false, 50f, 10f, 115f, 12f)),
        (0.3f, P().Trunk(4f, 30f).Head(2f, -16f).Leg(true, 16f, 10f).Leg(false, -8f, 12f)
            .Arm(true, 0f, 85f, 95f, 45f).Arm(false, 50f, 10f, 115f, 12f)),
        (0.65f, Guard(P())),
        (1f, Guard(P())));

    // An uppercut with the right: a dip at the knees with the fist dropped to the hip, then it
    // drives up in front of the chin with the body rising and the right shoulder turned in.
    private static Table Punch3() => new("Punch3", 0.6f, false, 0f,
        (0f, Guard(P())),
        (0.2f, P().Body(new Vector3(0, -0.06f, 0)).Trunk(14f, 10f).Head(6f, -6f).Leg(true, 18f, 28f).Leg(false, -6f, 22f)
            .Arm(false, 10f, 12f, 95f, 4f).Arm(true, 55f, 10f, 110f, 12f)),
        (0.45f, P().Body(new Vector3(0, 0.03f, 0)).Trunk(2f, -18f).Head(-6f, 8f).Leg(true, 8f, 6f).Leg(false, -6f, 6f)
            .Arm(false, 75f, 4f, 88f, 16f).Arm(true, 55f, 10f, 110f, 12f)),
        (0.75f, Guard(P())),
        (1f, Guard(P())));

    private static Table Hit() => new("Hit", 0.45f, false, 0f,
        (0f, Relaxed(P())),
        (0.25f, P().Trunk(-16f, -8f).Head(-18f).Body(new Vector3(0, -0.02f, -0.06f))
            .Arm(true, 30f, 22f, 64f).Arm(false, 30f, 22f, 64f).Leg(true, 10f, 14f).Leg(false, -6f, 10f)),
        (1f, Relaxed(P())));

    private static Table Death() => new("Death", 1.4f, false, 0f,
        (0f, Relaxed(P())),
        (0.3f, P().Body(new Vector3(0, -0.16f, 0)).Trunk(20f).Head(12f)
            .Leg(true, 20f, 42f).Leg(false, 16f, 38f).Arm(true, 15f, 25f, 30f).Arm(false, 15f, 25f, 30f)),
        (1f, P().Body(new Vector3(0, -0.8f, -0.35f), -88f).Head(-8f, 20f)
            .Leg(true, 4f, 6f, 10f, 8f).Leg(false, 2f, 4f, 10f, 6f).Arm(true, 0f, 62f, 12f).Arm(false, 0f, 48f, 20f)));

    private static HumanoidPose Guard(HumanoidPose p) =>
        p.Trunk(6f, -8f).Head(4f).Leg(true, 12f, 12f).Leg(false, -8f, 10f)
            .Arm(true, 55f, 10f, 110f, 12f).Arm(false, 50f, 10f, 115f, 12f);
}
