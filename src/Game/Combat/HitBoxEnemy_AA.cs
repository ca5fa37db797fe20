using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Game.Combat;

/// <summary>
/// A body-part collider of a fist fighter: fists (tagged "Hit") touching it, and the three kinds
/// of thrown bullet, hurt the owner through its <see cref="HealthManager_AA"/>, at most once per
/// 1.5 s per part.
/// </summary>
public sealed class HitBoxEnemy_AA : Component
{
    /// <summary>Seconds a part stays disarmed after a hit.</summary>
    public const float RearmTime = 1.5f;

    /// <summary>Names of the bullet objects that hurt through a body part.</summary>
    public static readonly IReadOnlyList<string> BulletNames = ["bullet_normal(Clone)", "bullet_normal spider(Clone)", "bullet_normal 1(Clone)"];

    /// <summary>The character that owns this part (carries <see cref="HealthManager_AA"/>).</summary>
    public GameObject? parentobj = null;

    /// <summary>The part accepts a hit.</summary>
    [NonSerialized] public bool resetanim = true;

    private HealthManager_AA? Owner => parentobj?.GetComponent<HealthManager_AA>();
    private bool OwnerCounts => parentobj is not null && (parentobj.CompareTag("Player") || parentobj.CompareTag("Enemy"));

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    /// <summary>A trigger contact (a fist); public for scripted blows.</summary>
    public void Touch(Collider other)
    {
        if (!resetanim || !other.GameObject.CompareTag("Hit")) return;
        Disarm();
        if (OwnerCounts) Owner?.OnHit(other);
    }

    protected override void OnCollisionEnter(Collision collision) => Struck(collision.GameObject, collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position);

    /// <summary>A collision by <paramref name="other"/> at <paramref name="point"/> (a bullet); public for scripted blows.</summary>
    public void Struck(GameObject other, System.Numerics.Vector3 point)
    {
        if (!resetanim || !other.CompareTag("Hit") || !BulletNames.Contains(other.Name)) return;
        Disarm();
        if (OwnerCounts) Owner?.CollisionHit(other, point);
    }

    private void Disarm()
    {
        resetanim = false;
        Invoke(nameof(onresetcharacterhit), RearmTime);
    }

    /// <summary>Kills the owner at once (for scene events).</summary>
    public void ondamage() => Owner?.OnHit();

    /// <summary>Re-arms the part (a delayed call).</summary>
    public void onresetcharacterhit() => resetanim = true;
}
