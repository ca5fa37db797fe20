using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Shooter;

/// <summary>
/// A thrown grenade: it flies and bounces as a rigid body, and when its fuse runs out it blows up:
/// characters within <see cref="explosionRadius"/> lose up to <see cref="damage"/> hit points
/// (falling off linearly to nothing at the edge), the player too, and loose bodies are pushed
/// away with <see cref="explosionForce"/>.
/// </summary>
public sealed class Grenade : Component
{
    /// <summary>Seconds from the throw to the blast.</summary>
    public float fuseTime = 3f;

    /// <summary>Hit points the blast takes at its centre.</summary>
    public float damage = 150f;

    /// <summary>Blast radius, m.</summary>
    public float explosionRadius = 7f;

    /// <summary>Impulse given to a loose body at the centre of the blast (less further out).</summary>
    public float explosionForce = 120f;

    /// <summary>Hurt the player who is caught in the blast as well.</summary>
    public bool hurtsPlayer = true;

    /// <summary>Blast sound.</summary>
    public AudioClip? explosionSound = null;

    /// <summary>Who threw it (the player's transform), reported as the attacker.</summary>
    [NonSerialized] public Transform? thrower;

    /// <summary>The grenade has gone off.</summary>
    [NonSerialized] public bool exploded;

    private readonly Collider[] _found = new Collider[64];

    protected override void Start() => Invoke(nameof(Explode), fuseTime);

    /// <summary>
    /// Throws a copy of <paramref name="prefab"/> (or a plain ball) from <paramref name="position"/>
    /// at <paramref name="velocity"/>, with the blast settings of <paramref name="from"/>.
    /// </summary>
    public static Grenade Launch(World world, GameObject? prefab, Vector3 position, Vector3 velocity, WeaponBehavior from, Transform? thrower)
    {
        GameObject go;
        if (prefab is not null)
        {
            go = world.Instantiate(prefab, position, Quaternion.Identity);
        }
        else
        {
            go = world.CreateObject("Grenade");
            go.SetActive(false);
            go.Transform.Position = position;
            go.Transform.LocalScale = new Vector3(0.12f);
            var look = go.AddComponent<MeshRenderer>();
            look.mesh = MeshLibrary.Get("sphere");
            look.material = new Material("grenade", Color.Hex("#3b4a2a"));
            go.AddComponent<SphereCollider>().radius = 0.5f;
            go.AddComponent<Rigidbody>();
            go.AddComponent<Grenade>();
            go.SetActive(true);
        }
        go.Layer = ShooterLayers.Projectile;
        var g = go.GetComponent<Grenade>() ?? go.AddComponent<Grenade>();
        g.fuseTime = from.fuseTime;
        g.damage = from.damage;
        g.explosionRadius = from.explosionRadius;
        g.explosionForce = from.explosionForce;
        g.explosionSound = from.explosionSound ?? g.explosionSound;
        g.thrower = thrower;
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.mass = MathF.Max(body.mass, 0.4f);
        body.velocity = velocity;
        body.angularVelocity = new Vector3(6f, 2f, 0f);
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        return g;
    }

    /// <summary>The share of the blast that reaches <paramref name="distance"/> m from its centre: 1 at the centre, 0 at the radius and beyond.</summary>
    public static float Falloff(float distance, float radius) => radius <= 0f ? 0f : MathUtil.Clamp01(1f - distance / radius);

    /// <summary>Blows up now (the fuse's delayed call).</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var centre = Transform.Position;
        var hurt = new HashSet<CharacterDamage>();
        var pushed = new HashSet<Rigidbody>();
        bool playerHurt = false, landed = false;
        int n = World.Physics.OverlapSphereNonAlloc(centre, explosionRadius, _found, PhysicsWorld.AllLayers & ~(1 << ShooterLayers.Projectile));
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            var point = c.ClosestPoint(centre);
            float share = Falloff(Vector3.Distance(point, centre), explosionRadius);
            var dir = point - centre;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
            if (c.GameObject.GetComponentInParent<CharacterDamage>() is { dead: false } character && hurt.Add(character))
            {
                character.ApplyDamage(damage * share, dir, centre, thrower, thrower is not null, true, c.attachedRigidbody, explosionForce * 0.01f * share);
                landed = true;
            }
            else if (hurtsPlayer && !playerHurt && c.GameObject.GetComponentInParent<FPSPlayer>() is { } player)
            {
                playerHurt = true;
                player.ApplyDamage(damage * share * 0.5f);
            }
            else if (c.GameObject.GetComponentInParent<IDamageable>() is { } thing) thing.ApplyDamage(damage * share);
            if (c.attachedRigidbody is { isKinematic: false } body && pushed.Add(body))
                body.AddExplosionForce(explosionForce, centre, explosionRadius, 1f, ForceMode.Impulse);
        }
        ShotEffects.Of(World).Explosion(centre);
        if (CameraControl.Current(World) is { } cam)
            cam.AddShake(0.35f * Falloff(Vector3.Distance(cam.Transform.Position, centre), explosionRadius * 4f));
        if (explosionSound is not null) ShotEffects.Of(World).PlayAt(explosionSound, centre, 1f);
        if (landed) ShooterEvents.Of(World).RaiseHitLanded(false);
        Destroy(GameObject);
    }
}
