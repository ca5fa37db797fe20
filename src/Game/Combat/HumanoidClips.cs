using System.Numerics;

namespace Velmora.Game.Combat;

/// <summary>
/// The movements every person shares, by the state names animators use: idle breathing, walk
/// and run cycles, sitting, waving, aiming, a punch, a flinch and a fall. Gaits are two key
/// poses and their mirror images; the rest are short key tables.
/// </summary>
public static class HumanoidClips
{
    private static HumanoidPose P() => new();

    private static HumanoidPose Relaxed(HumanoidPose p) =>
        p.Arm(true, 3f, 6f, 10f).Arm(false, 3f, 6f, 10f);

    /// <summary>A gait from its contact pose (right foot forward) and passing pose: four keys, the second half mirrored.</summary>
    private static (float, HumanoidPose)[] Gait(HumanoidPose contact, HumanoidPose passing) =>
        [(0f, contact), (0.25f, passing), (0.5f, contact.Mirrored()), (0.75f, passing.Mirrored())];

    public static readonly HumanoidClip Idle = new("Idle", 3.6f, true, 0f,
        (0f, Relaxed(P()).Head(0f)),
        (0.5f, P().Trunk(-1.5f).Head(-1.5f).Body(new Vector3(0.008f, 0.006f, 0f)).Arm(true, 2f, 8f, 12f).Arm(false, 2f, 8f, 12f)));

    public static readonly HumanoidClip Walk = new("Walk", 1.1f, true, 1.54f, Gait(
        P().Body(new Vector3(0, -0.03f, 0), 0f, -3f).Trunk(3f, 4f).Head(-2f)
            .Leg(false, 26f, 4f, 14f).Leg(true, -16f, 12f, -12f)
            .Arm(true, 20f, 5f, 24f).Arm(false, -16f, 5f, 12f),
        P().Body(new Vector3(0, 0.02f, 0)).Trunk(3f).Head(-2f)
            .Leg(false, 2f, 6f).Leg(true, 8f, 48f, 4f)
            .Arm(true, 3f, 5f, 18f).Arm(false, 0f, 5f, 15f)));

    public static readonly HumanoidClip Run = new("Run", 0.72f, true, 2.9f, Gait(
        P().Body(new Vector3(0, -0.05f, 0), 0f, -6f).Trunk(12f, 8f).Head(-8f)
            .Leg(false, 42f, 18f, 12f).Leg(true, -26f, 34f, -18f)
            .Arm(true, 48f, 8f, 88f).Arm(false, -38f, 8f, 78f),
        P().Body(new Vector3(0, 0.05f, 0)).Trunk(12f).Head(-8f)
            .Leg(false, 8f, 22f).Leg(true, 24f, 100f, 6f)
            .Arm(true, 10f, 8f, 85f).Arm(false, -6f, 8f, 85f)));

    public static readonly HumanoidClip Sit = new("Sit", 3.2f, true, 0f,
        (0f, P().Body(new Vector3(0, -0.43f, 0.02f)).Trunk(-6f).Head(4f)
            .Leg(true, 88f, 88f, 0f, 4f).Leg(false, 88f, 88f, 0f, 4f)
            .Arm(true, 38f, 10f, 42f).Arm(false, 38f, 10f, 42f)),
        (0.5f, P().Body(new Vector3(0, -0.425f, 0.02f)).Trunk(-7.5f).Head(2.5f)
            .Leg(true, 88f, 88f, 0f, 4f).Leg(false, 88f, 88f, 0f, 4f)
            .Arm(true, 37f, 11f, 42f).Arm(false, 37f, 11f, 42f)));

    public static readonly HumanoidClip Wave = new("Wave", 1.0f, true, 0f,
        (0f, P().Head(-3f, 8f, 4f).Arm(true, 3f, 6f, 10f).Arm(false, 12f, 138f, 28f)),
        (0.5f, P().Head(-3f, 8f, 6f).Arm(true, 3f, 6f, 10f).Arm(false, 12f, 162f, 52f)));

    public static readonly HumanoidClip Aim = new("Aim", 2.4f, true, 0f,
        (0f, P().Trunk(4f, 12f).Head(4f, -10f).Leg(true, 10f, 10f).Leg(false, -6f, 8f)
            .Arm(false, 88f, 0f, 4f).Arm(true, 80f, 0f, 24f, 38f)),
        (0.5f, P().Trunk(3.5f, 12f).Head(4f, -10f).Body(new Vector3(0, 0.004f, 0)).Leg(true, 10f, 10f).Leg(false, -6f, 8f)
            .Arm(false, 89f, 0f, 4f).Arm(true, 81f, 0f, 24f, 38f)));

    public static readonly HumanoidClip Punch = new("Punch", 0.5f, false, 0f,
        (0f, Guard(P())),
        (0.3f, P().Trunk(8f, 16f).Head(2f, -10f).Leg(true, 12f, 12f).Leg(false, -8f, 10f)
            .Arm(true, 55f, 10f, 110f, 12f).Arm(false, 88f, 4f, 4f, 10f)),
        (0.65f, Guard(P())),
        (1f, Guard(P())));

    public static readonly HumanoidClip Hit = new("Hit", 0.45f, false, 0f,
        (0f, Relaxed(P())),
        (0.25f, P().Trunk(-16f, -8f).Head(-18f).Body(new Vector3(0, -0.02f, -0.06f))
            .Arm(true, 30f, 22f, 64f).Arm(false, 30f, 22f, 64f).Leg(true, 10f, 14f).Leg(false, -6f, 10f)),
        (1f, Relaxed(P())));

    public static readonly HumanoidClip Death = new("Death", 1.4f, false, 0f,
        (0f, Relaxed(P())),
        (0.3f, P().Body(new Vector3(0, -0.16f, 0)).Trunk(20f).Head(12f)
            .Leg(true, 20f, 42f).Leg(false, 16f, 38f).Arm(true, 15f, 25f, 30f).Arm(false, 15f, 25f, 30f)),
        (1f, P().Body(new Vector3(0, -0.8f, -0.35f), -88f).Head(-8f, 20f)
            .Leg(true, 4f, 6f, 10f, 8f).Leg(false, 2f, 4f, 10f, 6f).Arm(true, 0f, 62f, 12f).Arm(false, 0f, 48f, 20f)));

    private static HumanoidPose Guard(HumanoidPose p) =>
        p.Trunk(6f, -8f).Head(4f).Leg(true, 12f, 12f).Leg(false, -8f, 10f)
            .Arm(true, 55f, 10f, 110f, 12f).Arm(false, 50f, 10f, 115f, 12f);

    /// <summary>Every clip, by state name.</summary>
    public static IReadOnlyDictionary<string, HumanoidClip> ByName { get; } = new Dictionary<string, HumanoidClip>(StringComparer.Ordinal)
    {
        [Idle.Name] = Idle,
        [Walk.Name] = Walk,
        [Run.Name] = Run,
        [Sit.Name] = Sit,
        [Wave.Name] = Wave,
        [Aim.Name] = Aim,
        [Punch.Name] = Punch,
        [Hit.Name] = Hit,
        [Death.Name] = Death,
    };
}
