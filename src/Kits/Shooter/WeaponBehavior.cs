using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Shooter;

/// <summary>
/// One weapon of the inventory: a hitscan gun, a melee weapon (fists, bat) or grenades. It keeps
/// the owned flag, the fire rate, the magazine and the reserve, the zoom field of view and the
/// time its last shot started (soldiers listen for it unless <see cref="silentShots"/>), and
/// animates its first-person model: bring-up, sway, bob, recoil kick, reload dip, swing, throw.
/// </summary>
public sealed class WeaponBehavior : Component
{
    /// <summary>Name shown on the HUD.</summary>
    public string weaponName = "";

    /// <summary>The player owns this weapon (an unowned one is skipped when switching).</summary>
    public bool haveWeapon = false;

    /// <summary>Gun, melee or grenade.</summary>
    public WeaponKind weaponType = WeaponKind.Gun;

    /// <summary>One shot per press instead of firing while held.</summary>
    public bool semiAuto = false;

    /// <summary>Seconds between shots (between swings, between throws).</summary>
    public float fireRate = 0.1f;

    /// <summary>Rounds a full magazine holds.</summary>
    public int bulletsPerClip = 30;

    /// <summary>Rounds in the magazine.</summary>
    public int bulletsLeft = 30;

    /// <summary>Reserve rounds (for grenades: how many are left).</summary>
    public int ammo = 90;

    /// <summary>Seconds a reload takes.</summary>
    public float reloadTime = 1.5f;

    /// <summary>Hit points a shot, a swing or a blast at its centre takes.</summary>
    public float damage = 25f;

    /// <summary>Longest shot, m.</summary>
    public float range = 200f;

    /// <summary>Impulse a shot gives a loose body it hits.</summary>
    public float force = 4f;

    /// <summary>Spread from the hip, degrees (half-angle of the cone).</summary>
    public float hipSpread = 1.6f;

    /// <summary>Spread aimed down the sights, degrees.</summary>
    public float aimSpread = 0.2f;

    /// <summary>Spread each shot of a burst adds, degrees; it settles back quickly.</summary>
    public float spreadPerShot = 0.35f;

    /// <summary>Most spread a burst builds up, degrees.</summary>
    public float maxSpread = 4f;

    /// <summary>View kick up per shot, degrees.</summary>
    public float recoilPitch = 0.9f;

    /// <summary>Largest sideways view kick per shot, degrees (either way).</summary>
    public float recoilYaw = 0.35f;

    /// <summary>Layers a shot can hit.</summary>
    public int hitMask = ShooterLayers.ShotMask;

    /// <summary>This weapon can aim down the sights.</summary>
    public bool canZoom = true;

    /// <summary>Field of view aimed down the sights, degrees (a scope's zoom writes it).</summary>
    public float zoomFOV = 45f;

    /// <summary>A scope: while zoomed the zoom control (wheel) narrows the view between <see cref="minZoomFOV"/> and the start value.</summary>
    public bool scopeZoom = false;

    /// <summary>Narrowest scope view, degrees.</summary>
    public float minZoomFOV = 8f;

    /// <summary>Soldiers do not hear this weapon's shots.</summary>
    public bool silentShots = false;

    /// <summary>Shot, swing or throw sound.</summary>
    public AudioClip? fireSound = null;

    /// <summary>Trigger pulled on an empty magazine.</summary>
    public AudioClip? dryFireSound = null;

    /// <summary>Reload sound.</summary>
    public AudioClip? reloadSound = null;

    /// <summary>Melee: the sound of a swing that connects.</summary>
    public AudioClip? hitSound = null;

    /// <summary>Where shots leave the barrel (tracers, flash); the model when unset.</summary>
    public Transform? muzzle = null;

    /// <summary>Muzzle flash emitter, played per shot.</summary>
    public ParticleSystem? muzzleFlash = null;

    /// <summary>Size of the muzzle flash particles against the emitter's own (view models sit close to the eye).</summary>
    public float flashScale = 0.4f;

    /// <summary>A flash mesh shown for a moment per shot.</summary>
    public GameObject? flashObject = null;

    /// <summary>The first-person model the weapon animates (its rest pose is the hip position).</summary>
    public Transform? viewModel = null;

    /// <summary>Local position of the model aimed down the sights.</summary>
    public Vector3 aimPosition = new(0f, -0.12f, 0.3f);

    /// <summary>Kick back per shot, m.</summary>
    public float kickBack = 0.05f;

    /// <summary>Kick up per shot, degrees.</summary>
    public float kickUp = 4f;

    /// <summary>Draw a tracer every this many shots; 0 never.</summary>
    public int tracerEvery = 1;

    /// <summary>Melee: reach of a swing, m.</summary>
    public float meleeReach = 1.4f;

    /// <summary>Melee: radius of the hit sphere at the end of the reach, m.</summary>
    public float meleeRadius = 0.5f;

    /// <summary>Melee: seconds from the start of a swing to the moment it hits.</summary>
    public float hitTime = 0.14f;

    /// <summary>Melee: seconds a swing takes.</summary>
    public float swingTime = 0.45f;

    /// <summary>Grenade: the thrown object (a template); a plain ball is made when unset.</summary>
    public GameObject? grenadePrefab = null;

    /// <summary>Grenade: speed of a throw along the view, m/s.</summary>
    public float throwSpeed = 14f;

    /// <summary>Grenade: extra upward speed of a throw, m/s.</summary>
    public float throwLift = 3f;

    /// <summary>Grenade: seconds from the throw to the blast.</summary>
    public float fuseTime = 3f;

    /// <summary>Grenade: blast radius, m; damage and push fall to nothing at the edge.</summary>
    public float explosionRadius = 7f;

    /// <summary>Grenade: impulse given to a loose body at the centre of the blast.</summary>
    public float explosionForce = 120f;

    /// <summary>Grenade: blast sound.</summary>
    public AudioClip? explosionSound = null;

    /// <summary>Seed of the spread's random numbers (0: from the weapon's name), so runs repeat.</summary>
    public int randomSeed = 0;

    /// <summary>When the last shot (swing, throw) started, game seconds.</summary>
    [NonSerialized] public float shootStartTime = -10f;

    /// <summary>A reload is under way.</summary>
    [NonSerialized] public bool reloading;

    /// <summary>A melee swing is under way.</summary>
    [NonSerialized] public bool swinging;

    /// <summary>The inventory holding this weapon (set by it).</summary>
    [NonSerialized] public PlayerWeapons? inventory;

    /// <summary>Shots fired since this weapon came up (tests, HUD).</summary>
    [NonSerialized] public int shotsFired;

    private float _nextFire = float.NegativeInfinity;
    private float _heat, _kick, _raise = 1f, _lowerSpeed, _swing, _throwArm, _zoomBlend, _startZoomFov;
    private Vector3 _hip;
    private Quaternion _hipRotation = Quaternion.Identity;
    private Random? _random;
    private AudioSource? _source;
    private Sequence? _reload;
    private readonly HashSet<CharacterDamage> _struck = new();
    private readonly Collider[] _overlap = new Collider[32];
    private float _flashUntil, _flashSize = 1f;
    private bool _flashTuned;

    protected override void Awake()
    {
        if (viewModel is not null)
        {
            _hip = viewModel.LocalPosition;
            _hipRotation = viewModel.LocalRotation;
        }
        _startZoomFov = zoomFOV;
        if (flashObject is not null)
        {
            _flashSize = flashObject.Transform.LocalScale.X;
            flashObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        // Brought up from below each time the weapon is drawn.
        _raise = 0f;
        _lowerSpeed = 0f;
        swinging = false;
        reloading = false;
        _reload = null;
    }

    private Random Rng => _random ??= new Random(randomSeed != 0 ? randomSeed : StableHash(weaponName + Name));

    private FPSPlayer? Player => inventory?.Player ?? GameObject.GetComponentInParent<FPSPlayer>() ?? CameraControl.Current(World)?.Player;

    /// <summary>Current spread of the next shot, degrees.</summary>
    public float CurrentSpread => (Player is { zoomed: true } ? aimSpread : hipSpread) + _heat;

    // --- the fire operation ------------------------------------------------------------------

    /// <summary>Fires once if the fire rate, the magazine and the weapon's state allow (the aim test and the buttons call this).</summary>
    public void Fire() => TryFire();

    /// <summary>Fires once if allowed; true when a shot, swing or throw started.</summary>
    public bool TryFire()
    {
        if (!IsActiveAndEnabled && weaponType != WeaponKind.Grenade) return false;
        if (!haveWeapon || reloading || swinging || Player is { dead: true }) return false;
        if (weaponType != WeaponKind.Grenade && inventory is { switching: true }) return false;
        float now = Time.Now;
        if (now + 1e-4f < _nextFire) return false;
        switch (weaponType)
        {
            case WeaponKind.Gun:
                if (bulletsLeft <= 0)
                {
                    _nextFire = now + MathF.Max(fireRate, 0.25f);
                    Play(dryFireSound, 0.8f);
                    if (ammo > 0) Reload();
                    return false;
                }
                bulletsLeft--;
                break;
            case WeaponKind.Grenade:
                if (ammo <= 0) return false;
                ammo--;
                break;
        }
        // Held fire keeps an even rhythm; after a pause the next shot waits a full interval.
        _nextFire = now - _nextFire > fireRate ? now + fireRate : _nextFire + fireRate;
        shootStartTime = now;
        shotsFired++;
        switch (weaponType)
        {
            case WeaponKind.Gun: Shoot(); break;
            case WeaponKind.Melee: StartCoroutine(Swing()); break;
            case WeaponKind.Grenade: Throw(); break;
        }
        return true;
    }

    /// <summary>Refills the magazine from the reserve after <see cref="reloadTime"/>; nothing when full, empty-handed or already reloading.</summary>
    public void Reload()
    {
        if (weaponType != WeaponKind.Gun || reloading || bulletsLeft >= bulletsPerClip || ammo <= 0 || !IsActiveAndEnabled) return;
        _reload = StartCoroutine(Reloading());
    }

    private IEnumerable<Wait> Reloading()
    {
        reloading = true;
        Play(reloadSound, 0.9f);
        yield return Wait.Seconds(reloadTime);
        int take = Math.Min(bulletsPerClip - bulletsLeft, ammo);
        bulletsLeft += take;
        ammo -= take;
        reloading = false;
    }

    /// <summary>Whether a shot of this weapon can be heard at <paramref name="now"/>: not silent, and started less than <paramref name="window"/> s before.</summary>
    public bool IsAudibleShot(float now, float window) => !silentShots && now - shootStartTime < window;

    /// <summary>A scope's zoom control: narrows (positive) or widens the view.</summary>
    public void ZoomBy(float amount)
    {
        if (amount == 0f) return;
        zoomFOV = Math.Clamp(zoomFOV - amount * 4f, minZoomFOV, MathF.Max(_startZoomFov, minZoomFOV));
    }

    /// <summary>Starts taking the weapon down over <paramref name="seconds"/> (a switch).</summary>
    public void Lower(float seconds) => _lowerSpeed = seconds > 0f ? 1f / seconds : 100f;

    // --- gun -----------------------------------------------------------------------------------

    private void Shoot()
    {
        var player = Player;
        var (origin, forward) = player?.AimRay() ?? (Transform.Position, Transform.Forward);
        var dir = Deviate(forward, CurrentSpread);
        _heat = MathF.Min(_heat + spreadPerShot, maxSpread);
        var end = origin + dir * range;
        if (World.Physics.Raycast(origin, dir, out var hit, range, hitMask))
        {
            end = hit.Point;
            Deal(hit, origin, dir);
        }
        var effects = ShotEffects.Of(World);
        // Seen from behind, the first-person model is hidden: the streak starts by the body's hands.
        var barrel = inventory is { hideViewModels: true } && player is not null
            ? origin + forward * 0.7f + player.Transform.Right * 0.25f - Vector3.UnitY * 0.25f
            : (muzzle ?? viewModel ?? Transform).Position;
        if (tracerEvery > 0 && shotsFired % tracerEvery == 0) effects.Tracer(barrel, end);
        bool aimed = player is { zoomed: true };
        if (muzzleFlash is not null)
        {
            if (!_flashTuned)
            {
                // Emit wakes the emitter with its preset first; the size is tuned on that copy.
                muzzleFlash.Emit(0);
                muzzleFlash.settings.startSize *= flashScale;
                _flashTuned = true;
            }
            muzzleFlash.Emit(aimed ? 2 : 5);
        }
        if (flashObject is not null)
        {
            flashObject.SetActive(true);
            flashObject.Transform.LocalScale = new System.Numerics.Vector3(aimed ? 0.5f : 1f) * _flashSize;
            flashObject.Transform.LocalRotation = MathUtil.Euler(0f, 0f, (float)Rng.NextDouble() * 360f);
            _flashUntil = Time.Now + 0.045f;
        }
        Play(fireSound, 1f);
        _kick = 1f;
        var look = player?.GetComponent<SmoothMouseLook>();
        float yaw = ((float)Rng.NextDouble() * 2f - 1f) * recoilYaw;
        look?.AddRecoil(recoilPitch * (player is { zoomed: true } ? 0.6f : 1f), yaw);
    }

    /// <summary>Deals a shot's hit: a game hook first, then a hit zone, a character, anything damageable, a loose body.</summary>
    private void Deal(in RaycastHit hit, Vector3 origin, Vector3 dir)
    {
        var events = ShooterEvents.Of(World);
        if (events.WeaponHitOverride?.Invoke(this, hit) == true) return;
        var go = hit.Collider.GameObject;
        var attacker = Player?.Transform;
        bool flesh = go.CompareTag("Flesh"), landed = false, head = false;
        if (go.GetComponent<HitZoneDamage>() is { } zone && zone.Character is { dead: false })
        {
            zone.ApplyDamage(damage, dir, origin, attacker, true, false, hit.Rigidbody, force);
            landed = flesh = true;
            head = zone.headShot;
        }
        else if (go.GetComponentInParent<CharacterDamage>() is { dead: false } character)
        {
            character.ApplyDamage(damage, dir, origin, attacker, true, false, hit.Rigidbody, force);
            landed = flesh = true;
        }
        else if (go.GetComponentInParent<IDamageable>() is { } thing)
        {
            thing.ApplyDamage(damage);
            landed = true;
        }
        if (!landed && hit.Rigidbody is { isKinematic: false } body) body.AddForceAtPosition(dir * force, hit.Point, ForceMode.Impulse);
        ShotEffects.Of(World).Impact(hit.Point, hit.Normal, flesh);
        if (landed) events.RaiseHitLanded(head);
    }

    private Vector3 Deviate(Vector3 forward, float degrees)
    {
        if (degrees <= 0f) return forward;
        // Uniform over the disc of the cone's mouth.
        float r = MathF.Tan(degrees * MathUtil.Deg2Rad) * MathF.Sqrt((float)Rng.NextDouble());
        float a = (float)Rng.NextDouble() * MathF.PI * 2f;
        var side = Vector3.Normalize(MathF.Abs(forward.Y) < 0.99f ? Vector3.Cross(Vector3.UnitY, forward) : Vector3.UnitX);
        var up = Vector3.Cross(forward, side);
        return Vector3.Normalize(forward + side * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }

    // --- melee ---------------------------------------------------------------------------------

    private IEnumerable<Wait> Swing()
    {
        swinging = true;
        _struck.Clear();
        _swing = 0.001f;
        Play(fireSound, 0.9f);
        float t = 0f;
        bool struck = false;
        while (t < swingTime)
        {
            t += Time.DeltaTime;
            _swing = MathUtil.Clamp01(t / swingTime);
            if (!struck && t >= hitTime)
            {
                struck = true;
                Strike();
            }
            yield return Wait.Frame;
        }
        _swing = 0f;
        swinging = false;
    }

    /// <summary>The swing's moment of contact: everything in the hit sphere takes one blow, each character once.</summary>
    private void Strike()
    {
        var player = Player;
        var (origin, forward) = player?.AimRay() ?? (Transform.Position, Transform.Forward);
        var centre = origin + forward * meleeReach;
        int n = World.Physics.OverlapSphereNonAlloc(centre, meleeRadius, _overlap, hitMask);
        // A ray along the reach too, so a blow lands on a wall or body straight ahead.
        bool any = false, head = false;
        for (int i = 0; i < n; i++)
        {
            var c = _overlap[i];
            var zone = c.GetComponent<HitZoneDamage>();
            var character = zone?.Character ?? c.GameObject.GetComponentInParent<CharacterDamage>();
            if (character is null || character.dead || !_struck.Add(character)) continue;
            var point = c.ClosestPoint(origin);
            if (zone is not null) zone.ApplyDamage(damage, forward, origin, player?.Transform, true, false, c.attachedRigidbody, force);
            else character.ApplyDamage(damage, forward, origin, player?.Transform, true, false, c.attachedRigidbody, force);
            head |= zone is { headShot: true };
            ShotEffects.Of(World).Impact(point, -forward, true);
            any = true;
        }
        if (!any && World.Physics.Raycast(origin, forward, out var wall, meleeReach + meleeRadius, hitMask))
        {
            if (wall.Collider.GameObject.GetComponentInParent<IDamageable>() is { } thing) { thing.ApplyDamage(damage); any = true; }
            else if (wall.Rigidbody is { isKinematic: false } body) body.AddForceAtPosition(forward * force, wall.Point, ForceMode.Impulse);
            ShotEffects.Of(World).Impact(wall.Point, wall.Normal, false);
            Play(hitSound, 0.6f);
        }
        if (any)
        {
            Play(hitSound, 1f);
            ShooterEvents.Of(World).RaiseHitLanded(head);
        }
    }

    // --- grenade -------------------------------------------------------------------------------

    private void Throw()
    {
        _throwArm = 1f;
        var player = Player;
        var (origin, forward) = player?.AimRay() ?? (Transform.Position, Transform.Forward);
        var start = origin + forward * 0.6f + (player?.Transform.Right ?? Vector3.UnitX) * 0.2f - Vector3.UnitY * 0.15f;
        var velocity = forward * throwSpeed + Vector3.UnitY * throwLift + (player?.Velocity ?? Vector3.Zero);
        Grenade.Launch(World, grenadePrefab, start, velocity, this, player?.Transform);
        Play(fireSound, 0.8f);
    }

    // --- the first-person model ------------------------------------------------------------------

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        _heat = MathF.Max(_heat - dt * maxSpread * 2.5f, 0f);
        _kick = MathF.Max(_kick - dt * 12f, 0f);
        _throwArm = MathF.Max(_throwArm - dt * 2.2f, 0f);
        if (flashObject is { ActiveSelf: true } && Time.Now >= _flashUntil) flashObject.SetActive(false);
        _raise = _lowerSpeed > 0f ? MathF.Max(_raise - dt * _lowerSpeed, 0f) : MathF.Min(_raise + dt / 0.22f, 1f);
        var player = Player;
        _zoomBlend = MathUtil.MoveTowards(_zoomBlend, player is { zoomed: true } ? 1f : 0f, dt * 6f);
        if (viewModel is null) return;

        bool hidden = inventory is { hideViewModels: true } || (scopeZoom && _zoomBlend > 0.9f);
        if (viewModel.GameObject.ActiveSelf == hidden) viewModel.GameObject.SetActive(!hidden);

        float speed = player is null ? 0f : new Vector2(player.Velocity.X, player.Velocity.Z).Length();
        float t = Time.Now * (player is { sprintActive: true } ? 11f : 8f);
        float bob = MathUtil.Clamp01(speed / 4f) * (1f - _zoomBlend * 0.8f);
        float ease = MathUtil.SmoothStep(0f, 1f, _raise);
        var pos = Vector3.Lerp(_hip, aimPosition, MathUtil.SmoothStep(0f, 1f, _zoomBlend));
        pos += new Vector3(MathF.Sin(t * 0.5f) * 0.012f, MathF.Abs(MathF.Sin(t * 0.5f)) * -0.01f, 0f) * bob;
        pos += new Vector3(0f, -0.35f * (1f - ease), 0f);
        pos += new Vector3(0f, 0f, -kickBack * _kick);
        float pitch = -kickUp * _kick;
        float roll = 0f, yaw = 0f;
        if (reloading) { pitch += 25f; roll += 30f; pos += new Vector3(0f, -0.08f, 0f); }
        if (player is { sprintActive: true }) { yaw += 25f; pitch += 12f; pos += new Vector3(0.04f, -0.05f, 0f); }
        if (swinging)
        {
            // A hook across the view: back, through, and back to rest.
            float s = _swing;
            float arc = s < 0.3f ? -MathF.Sin(s / 0.3f * MathF.PI * 0.5f) : MathF.Sin((s - 0.3f) / 0.7f * MathF.PI);
            yaw += arc * 55f;
            pitch += arc * 20f;
            pos += new Vector3(-0.22f * arc, 0.06f * arc, 0.18f * MathF.Max(arc, 0f));
        }
        if (_throwArm > 0f) { pitch -= 40f * _throwArm; pos += new Vector3(0f, 0.12f * _throwArm, 0.12f * _throwArm); }
        viewModel.LocalPosition = pos;
        viewModel.LocalRotation = MathUtil.Euler(pitch, yaw, roll) * _hipRotation;
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        _source ??= GetComponent<AudioSource>() ?? MakeSource();
        _source.PlayOneShot(clip, volume);
    }

    private AudioSource MakeSource()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    private static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h == 0 ? 1 : h;
        }
    }
}
