using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>One blow as a character's damage component receives it.</summary>
public readonly record struct DamageInfo(
    float Damage,
    Vector3 AttackDirection,
    Vector3 AttackerPosition,
    Transform? Attacker,
    bool IsPlayer,
    bool IsExplosion,
    Rigidbody? HitBody = null,
    float BodyForce = 0f,
    HitZoneDamage? Zone = null)
{
    /// <summary>Whether the blow came through a head-shot zone.</summary>
    public bool IsHeadShot => Zone is { headShot: true };
}
