using System.Numerics;

namespace Velmora.Game.Combat;

/// <summary>
/// A key pose for the clip tables of <see cref="HumanoidClips"/>: joint angles (local Euler degrees
/// on top of each joint's rest rotation) and how far the hips are moved from their rest place. The
/// builder methods take body terms — bend forward, raise sideways — and turn them into the rig's
/// axes, so clip tables read like a choreographer's notes.
/// </summary>
public sealed class HumanoidPose
{
    public const int JointCount = 15;

    /// <summary>Euler degrees per <see cref="HumanoidJoint"/>.</summary>
    public readonly Vector3[] Angles = new Vector3[JointCount];

    /// <summary>Metres the hips move from their rest position (in the rig's space).</summary>
    public Vector3 HipsOffset;

    // --- builder (body terms) -------------------------------------------------------------

    /// <summary>Lean the trunk forward (negative: back) and twist it towards the right.</summary>
    public HumanoidPose Trunk(float leanForward, float twistRight = 0f, float tiltRight = 0f)
    {
        Angles[(int)HumanoidJoint.Spine] = new Vector3(leanForward, twistRight, -tiltRight);
        return this;
    }

    /// <summary>Nod the head down (negative: look up) and turn it to the right.</summary>
    public HumanoidPose Head(float nod, float turnRight = 0f, float tiltRight = 0f)
    {
        Angles[(int)HumanoidJoint.Neck] = new Vector3(nod, turnRight, -tiltRight);
        return this;
    }

    /// <summary>Move the hips (metres) and tip the whole body forward (negative: fall back).</summary>
    public HumanoidPose Body(Vector3 offset, float tipForward = 0f, float turnRight = 0f)
    {
        HipsOffset = offset;
        Angles[(int)HumanoidJoint.Hips] = new Vector3(tipForward, turnRight, 0f);
        return this;
    }

    /// <summary>
    /// One arm: raise it forward (degrees from hanging), raise it out to the side, swing it in
    /// towards the body's centre line, bend the elbow (forearm forward and up) and the wrist.
    /// </summary>
    public HumanoidPose Arm(bool left, float forward, float sideways = 0f, float elbow = 0f, float swingIn = 0f, float wrist = 0f)
    {
        float side = left ? -1f : 1f;
        Angles[(int)(left ? HumanoidJoint.ShoulderL : HumanoidJoint.ShoulderR)] = new Vector3(-forward, -side * swingIn, side * sideways);
        Angles[(int)(left ? HumanoidJoint.ElbowL : HumanoidJoint.ElbowR)] = new Vector3(-elbow, 0f, 0f);
        Angles[(int)(left ? HumanoidJoint.WristL : HumanoidJoint.WristR)] = new Vector3(-wrist, 0f, 0f);
        return this;
    }

    /// <summary>One leg: swing the thigh forward, spread it out, bend the knee (shin back) and lift the toes.</summary>
    public HumanoidPose Leg(bool left, float forward, float knee = 0f, float toesUp = 0f, float sideways = 0f)
    {
        float side = left ? -1f : 1f;
        Angles[(int)(left ? HumanoidJoint.HipL : HumanoidJoint.HipR)] = new Vector3(-forward, 0f, side * sideways);
        Angles[(int)(left ? HumanoidJoint.KneeL : HumanoidJoint.KneeR)] = new Vector3(knee, 0f, 0f);
        Angles[(int)(left ? HumanoidJoint.AnkleL : HumanoidJoint.AnkleR)] = new Vector3(-toesUp, 0f, 0f);
        return this;
    }

    /// <summary>This pose with left and right swapped (the other foot forward).</summary>
    public HumanoidPose Mirrored()
    {
        var m = new HumanoidPose { HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z) };
        static Vector3 Flip(Vector3 e) => new(e.X, -e.Y, -e.Z);
        foreach (var j in (ReadOnlySpan<HumanoidJoint>)[HumanoidJoint.Hips, HumanoidJoint.Spine, HumanoidJoint.Neck])
            m.Angles[(int)j] = Flip(Angles[(int)j]);
        foreach (var (l, r) in (ReadOnlySpan<(HumanoidJoint, HumanoidJoint)>)[
            (HumanoidJoint.ShoulderL, HumanoidJoint.ShoulderR), (HumanoidJoint.ElbowL, HumanoidJoint.ElbowR), (HumanoidJoint.WristL, HumanoidJoint.WristR),
            (HumanoidJoint.HipL, HumanoidJoint.HipR), (HumanoidJoint.KneeL, HumanoidJoint.KneeR), (HumanoidJoint.AnkleL, HumanoidJoint.AnkleR)])
        {
            m.Angles[(int)l] = Flip(Angles[(int)r]);
            m.Angles[(int)r] = Flip(Angles[(int)l]);
        }
        return m;
    }
}
