namespace Velmora.Game.Combat;

/// <summary>
/// A named movement as key poses at moments of its cycle (0..1), eased between. Looping clips
/// wrap from the last key back to the first; others hold their last pose.
/// </summary>
public sealed class HumanoidClip
{
    public HumanoidClip(string name, float length, bool loop, float strideLength, params (float Time, HumanoidPose Pose)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"clip '{name}' has no key poses");
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException($"clip '{name}': key times must not go backwards");
        Name = name;
        Length = length;
        Loop = loop;
        StrideLength = strideLength;
        Times = new float[keys.Length];
        Poses = new HumanoidPose[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            Times[i] = keys[i].Time;
            Poses[i] = keys[i].Pose;
        }
    }

    public string Name { get; }

    /// <summary>Seconds one cycle takes at normal speed.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Metres covered in one cycle of a walk or run (0: not a gait); lets the feet keep pace with the ground.</summary>
    public float StrideLength { get; }

    public float[] Times { get; }
    public HumanoidPose[] Poses { get; }

    /// <summary>Writes the pose at <paramref name="phase"/> (0..1 of the cycle) into <paramref name="into"/>.</summary>
    public void Sample(float phase, HumanoidPose into)
    {
        int n = Times.Length;
        if (n == 1) { into.CopyFrom(Poses[0]); return; }
        phase = Loop ? phase - MathF.Floor(phase) : Math.Clamp(phase, 0f, 1f);
        if (!Loop && phase <= Times[0]) { into.CopyFrom(Poses[0]); return; }
        if (!Loop && phase >= Times[^1]) { into.CopyFrom(Poses[^1]); return; }

        int next = 0;
        while (next < n && Times[next] <= phase) next++;
        int prev = next - 1;
        float t0, t1;
        if (prev < 0)
        {
            // Before the first key of a loop: coming round from the last one.
            prev = n - 1;
            next = 0;
            t0 = Times[prev] - 1f;
            t1 = Times[0];
        }
        else if (next >= n)
        {
            next = 0;
            t0 = Times[prev];
            t1 = Times[0] + 1f;
        }
        else
        {
            t0 = Times[prev];
            t1 = Times[next];
        }
        float k = t1 - t0 < 1e-6f ? 1f : (phase - t0) / (t1 - t0);
        k = k * k * (3f - 2f * k);
        into.Blend(Poses[prev], Poses[next], k);
    }
}
