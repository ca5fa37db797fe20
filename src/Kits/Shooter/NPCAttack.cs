using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>
/// A soldier's gun. The agent tells it to fire at its target; it keeps its own rhythm
/// (<see cref="fireRate"/>), misses more the farther the target is, flashes its muzzle and hurts
/// whatever the shot meets first: the player, a soldier's hit zone, or anything damageable.
/// </summary>
public sealed class NPCAttack : Component
{
    /// <summary>Seconds between shots; a call to fire sooner is ignored.</summary>
    public float fireRate = 0.3f;

    /// <summary>Hit points a shot takes.</summary>
    public float damage = 8f;

    /// <summary>How far a shot reaches, m.</summary>
    public float range = 120f;

    /// <summary>Spread of a shot at point blank, degrees.</summary>
    public float baseInaccuracy = 0.6f;

    /// <summary>Degrees of spread added per metre to the target.</summary>
    public float inaccuracyPerMetre = 0.09f;

    /// <summary>Where shots leave the gun; the soldier's position raised by <see cref="muzzleHeight"/> without one.</summary>
    public Transform? muzzle = null;

    /// <summary>Height of the shot's origin above the soldier's position when there is no muzzle, m.</summary>
    public float muzzleHeight = 1.4f;

    /// <summary>The muzzle-flash object, shown for <see cref="flashTime"/> per shot.</summary>
    public GameObject? muzzleFlash = null;

    /// <summary>Seconds the muzzle flash stays up.</summary>
    public float flashTime = 0.06f;

    /// <summary>What the shots can hit: the world, soldiers, the player's body and lean collider.</summary>
    public int hitMask = ~((1 << ShooterLayers.Dead) | (1 << 2) | (1 << ShooterLayers.Projectile));

    /// <summary>Sound of a shot.</summary>
    public AudioClip? fireSound = null;

    /// <summary>Volume of the shot sound.</summary>
    public float fireVolume = 0.9f;

    /// <summary>Draw a tracer per shot.</summary>
    public bool tracers = true;

    /// <summary>Sparks or a red puff where a shot lands.</summary>
    public bool impacts = true;

    /// <summary>Seed of the spread; 0 takes one from the object's name.</summary>
    public int randomSeed = 0;

    /// <summary>When the last shot left the gun (game time).</summary>
    [NonSerialized] public float lastShotTime = -100f;

    /// <summary>Shots fired so far.</summary>
    [NonSerialized] public int shotsFired;

    /// <summary>What the last shot hit, when anything.</summary>
    [NonSerialized] public Collider? lastHit;

    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private Random? _random;
    private Random Rng => _random ??= new Random(randomSeed != 0 ? randomSeed : StableHash(GameObject.Path));

    protected override void Start()
    {
        if (muzzleFlash is not null) muzzleFlash.SetActive(false);
    }

    /// <summary>The point shots leave from.</summary>
    public Vector3 MuzzlePosition => muzzle?.Position ?? Transform.Position + Vector3.UnitY * muzzleHeight;

    /// <summary>
    /// Fires at <paramref name="aimPoint"/> when the gun is ready; true when a shot left. The spread
    /// grows with the distance, so long shots mostly miss.
    /// </summary>
    public bool Fire(Vector3 aimPoint)
    {
        float now = Time.Now;
        if (now < lastShotTime + fireRate) return false;
        lastShotTime = now;
        shotsFired++;
        var from = MuzzlePosition;
        var to = aimPoint - from;
        float dist = to.Length();
        if (dist < 1e-4f) return false;
        var dir = Spread(to / dist, baseInaccuracy + inaccuracyPerMetre * dist);
        var end = from + dir * range;
        lastHit = null;
        int n = World.Physics.RaycastNonAlloc(from, dir, _hits, range, hitMask);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            if (hit.Collider.Transform.IsChildOf(Transform.Root)) continue;
            lastHit = hit.Collider;
            end = hit.Point;
            Deliver(hit, dir);
            if (impacts) ShotEffects.Of(World).Impact(hit.Point, hit.Normal, hit.Collider.GameObject.CompareTag("Flesh"));
            break;
        }
        var fx = ShotEffects.Of(World);
        if (tracers) fx.Tracer(from, end);
        if (fireSound is not null) fx.PlayAt(fireSound, from, fireVolume);
        if (muzzleFlash is not null)
        {
            muzzleFlash.SetActive(true);
            CancelInvoke(nameof(HideFlash));
            Invoke(nameof(HideFlash), flashTime);
        }
        return true;
    }

    /// <summary>Puts the muzzle flash away (a delayed call after each shot).</summary>
    public void HideFlash() => muzzleFlash?.SetActive(false);

    private void Deliver(in RaycastHit hit, Vector3 dir)
    {
        var go = hit.Collider.GameObject;
        if (go.GetComponentInParent<FPSPlayer>() is { } player)
        {
            player.ApplyDamage(damage, Transform);
            return;
        }
        if (go.GetComponent<HitZoneDamage>() is { } zone)
        {
            zone.ApplyDamage(damage, dir, Transform.Position, Transform, false, false, hit.Rigidbody, 1f);
            return;
        }
        if (go.GetComponentInParent<CharacterDamage>() is { } body)
        {
            body.ApplyDamage(damage, dir, Transform.Position, Transform, false, false, hit.Rigidbody, 1f);
            return;
        }
        go.GetComponentInParent<IDamageable>()?.ApplyDamage(damage);
    }

    // A direction inside a cone of `degrees` around `forward`, uniform over the cone's disc.
    private Vector3 Spread(Vector3 forward, float degrees)
    {
        if (degrees <= 0f) return forward;
        var side = MathF.Abs(forward.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, forward);
        float r = MathF.Tan(degrees * MathF.PI / 180f) * MathF.Sqrt((float)Rng.NextDouble());
        float a = (float)Rng.NextDouble() * MathF.Tau;
        return Vector3.Normalize(forward + side * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            return h == 0 ? 1 : h;
        }
    }
}
