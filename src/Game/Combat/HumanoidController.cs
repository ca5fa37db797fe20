using Velmora.Engine.Animation;

namespace Velmora.Game.Combat;

/// <summary>
/// The animator controller a person runs: one state per clip of <see cref="HumanoidClips"/>, and,
/// while <see cref="Locomotion"/> is on, Idle, Walk and Run chosen from the measured
/// <see cref="Speed"/>. Gaits are paced by the ground covered (their clips' stride lengths).
/// </summary>
public static class HumanoidController
{
    /// <summary>Float parameter: ground speed in m/s, fed by the animator from the person's movement.</summary>
    public const string Speed = "speed";

    /// <summary>Bool parameter: choose Idle, Walk or Run from <see cref="Speed"/> while in one of them.</summary>
    public const string Locomotion = "locomotion";

    /// <summary>
    /// A controller over <paramref name="clips"/> (state name to clip), starting in
    /// <paramref name="defaultState"/>; gait changes blend over <paramref name="blendSeconds"/>.
    /// </summary>
    public static AnimatorController Build(IReadOnlyDictionary<string, AnimationClip> clips, string defaultState, float walkAbove, float runAbove, float blendSeconds)
    {
        var c = new AnimatorController { name = "person" };
        c.AddFloat(Speed).AddBool(Locomotion);
        var layer = c.BaseLayer;
        layer.defaultState = clips.ContainsKey(defaultState) ? defaultState : HumanoidClips.FallbackState;
        foreach (var (name, clip) in clips)
            layer.AddState(name, clip.Length, clip.wrapMode == WrapMode.Loop).Motion(clip);

        // Faster gaits are tested first, so a sudden sprint goes straight to Run.
        void Gait(string from, string to, AnimatorConditionMode mode, float threshold)
        {
            if (layer.FindState(from) is { } s && clips.ContainsKey(to))
                s.AddTransition(to, blendSeconds).When(Locomotion).When(Speed, mode, threshold).KeepCycle();
        }
        Gait("Idle", "Run", AnimatorConditionMode.Greater, runAbove);
        Gait("Idle", "Walk", AnimatorConditionMode.Greater, walkAbove);
        Gait("Walk", "Run", AnimatorConditionMode.Greater, runAbove);
        Gait("Walk", "Idle", AnimatorConditionMode.Less, walkAbove);
        Gait("Run", "Idle", AnimatorConditionMode.Less, walkAbove);
        Gait("Run", "Walk", AnimatorConditionMode.Less, runAbove);
        return c;
    }

    /// <summary>True for the states <see cref="Locomotion"/> chooses between.</summary>
    public static bool IsGait(string state) => state is "Idle" or "Walk" or "Run";
}
