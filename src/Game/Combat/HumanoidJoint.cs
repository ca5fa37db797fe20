namespace Velmora.Game.Combat;

/// <summary>The jointed parts of a person, in the order poses store them.</summary>
public enum HumanoidJoint
{
    Hips,
    Spine,
    Neck,
    ShoulderL,
    ElbowL,
    WristL,
    ShoulderR,
    ElbowR,
    WristR,
    HipL,
    KneeL,
    AnkleL,
    HipR,
    KneeR,
    AnkleR,
}
