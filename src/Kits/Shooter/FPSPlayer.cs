using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The first-person player: walks on its <see cref="CharacterController"/> (the body capsule) from
/// the action map (move, sprint, jump, crouch, prone, lean, use), places the head the camera hangs
/// from (eye height, bob, landing dip, lean), keeps the hit points and dies once. Looking is
/// <see cref="SmoothMouseLook"/>'s; weapons are <see cref="PlayerWeapons"/>'.
/// </summary>
public sealed class FPSPlayer : Component
{
    /// <summary>Walking speed, m/s.</summary>
    public float walkSpeed = 4f;

    /// <summary>Sprinting speed (Shift held while moving forward and standing), m/s.</summary>
    public float sprintSpeed = 7f;

    /// <summary>Speed while crouched, m/s.</summary>
    public float crouchSpeed = 2f;

    /// <summary>Speed while lying prone, m/s.</summary>
    public float proneSpeed = 1f;

    /// <summary>Share of the speed kept while aiming down the sights.</summary>
    public float zoomSpeedFactor = 0.6f;

    /// <summary>How fast the ground speed follows the keys, m/s².</summary>
    public float acceleration = 40f;

    /// <summary>Share of <see cref="acceleration"/> available in the air.</summary>
    public float airControl = 0.25f;

    /// <summary>Upward speed of a jump, m/s.</summary>
    public float jumpSpeed = 5.5f;

    /// <summary>Downward acceleration, m/s².</summary>
    public float gravity = 18f;

    /// <summary>Capsule height standing, crouched and prone, m.</summary>
    public float standingHeight = 1.8f;

    /// <summary>Capsule height crouched, m.</summary>
    public float crouchingHeight = 1.15f;

    /// <summary>Capsule height prone, m.</summary>
    public float proneHeight = 0.6f;

    /// <summary>Eyes sit this far below the top of the capsule, m.</summary>
    public float eyeBelowTop = 0.14f;

    /// <summary>How fast the body changes height (crouching, standing up), m/s.</summary>
    public float heightChangeSpeed = 4f;

    /// <summary>The head: the camera's pivot, placed at eye height; the look pitches it.</summary>
    public Transform? cameraPivot = null;

    /// <summary>The lean point: moved sideways while leaning (soldiers aim at it then).</summary>
    public Transform? leanPos = null;

    /// <summary>The collider on the lean point.</summary>
    public Collider? leanCol = null;

    /// <summary>How far a full lean moves the head and lean point sideways, m.</summary>
    public float leanDistance = 0.5f;

    /// <summary>Roll of the view at a full lean, degrees.</summary>
    public float leanAngle = 14f;

    /// <summary>How fast the lean follows Q/E (full leans per second).</summary>
    public float leanSpeed = 5f;

    /// <summary>Height of the head bob at walking speed, m.</summary>
    public float bobAmount = 0.045f;

    /// <summary>Metres walked per step (one bob and one footstep).</summary>
    public float strideLength = 1.6f;

    /// <summary>Downward speed (m/s) that gives the full landing dip.</summary>
    public float hardLandingSpeed = 12f;

    /// <summary>Deepest landing dip of the head, m.</summary>
    public float landingDip = 0.22f;

    /// <summary>Footstep sound, one per stride.</summary>
    public AudioClip? footstepSound = null;

    /// <summary>Volume of the footsteps.</summary>
    public float footstepVolume = 0.5f;

    /// <summary>Sound of a landing after a fall.</summary>
    public AudioClip? landSound = null;

    /// <summary>Sound of the player being hurt.</summary>
    public AudioClip? painSound = null;

    /// <summary>Sound of the player dying.</summary>
    public AudioClip? dieSound = null;

    /// <summary>Hit points; the player dies at 0 or below.</summary>
    public float hitPoints = 100f;

    /// <summary>Hit points at full health (health bar, pickups).</summary>
    public float maximumHitPoints = 100f;

    /// <summary>The fade the player's death hands over through; without one, the death is reported at once.</summary>
    public LevelFade? levelFade = null;

    /// <summary>Seconds the death fade takes.</summary>
    public float deathFadeTime = 1.5f;

    /// <summary>How far the use key reaches, m.</summary>
    public float useRange = 2.6f;

    /// <summary>Signed sideways lean: −1 full left, +1 full right.</summary>
    [NonSerialized] public float leanAmt;

    /// <summary>When the player was last dropped into place (start, moved by a script); soldiers do not hear it right after.</summary>
    [NonSerialized] public float dropTime;

    /// <summary>Sprinting this frame.</summary>
    [NonSerialized] public bool sprintActive;

    /// <summary>Crouched (or getting there).</summary>
    [NonSerialized] public bool crouched;

    /// <summary>Lying prone (or getting there).</summary>
    [NonSerialized] public bool prone;

    /// <summary>Aiming down the sights or through a scope.</summary>
    [NonSerialized] public bool zoomed;

    /// <summary>The player is dead.</summary>
    [NonSerialized] public bool dead;

    private CharacterController? _capsule;
    private InputAction? _move, _jump, _sprint, _crouch, _prone, _leanL, _leanR, _use;
    private Vector3 _velocity;
    private float _height, _stride, _bobPhase, _dip, _dipVelocity;
    private bool _wasGrounded = true;
    private AudioSource? _voice;

    /// <summary>The body capsule.</summary>
    public CharacterController? capsule => _capsule ??= GetComponent<CharacterController>();

    /// <summary>Current capsule height (between prone and standing).</summary>
    public float CurrentHeight => _height;

    /// <summary>Velocity of the last move, m/s.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Whether the body stood on the ground after its last move.</summary>
    public bool IsGrounded => capsule?.isGrounded ?? false;

    /// <summary>Roll of the view from leaning, degrees (positive leans right).</summary>
    public float LeanRoll => -leanAmt * leanAngle;

    /// <summary>A movement request that replaces the move keys while set (on-screen stick, scripted tests); x right, y forward.</summary>
    [NonSerialized] public Vector2? moveOverride;

    protected override void Awake()
    {
        _height = standingHeight;
        // The lean collider rides along inside the body; the capsule must not stop on it.
        World.Physics.IgnoreLayerCollision(ShooterLayers.Player, ShooterLayers.PlayerLean);
        World.Physics.IgnoreLayerCollision(ShooterLayers.Player, ShooterLayers.Dead);
        World.Physics.IgnoreLayerCollision(ShooterLayers.Player, ShooterLayers.Projectile);
        GameObject.Layer = ShooterLayers.Player;
        if (leanCol is not null) leanCol.GameObject.Layer = ShooterLayers.PlayerLean;
        ApplyHeight();
    }

    protected override void Start()
    {
        dropTime = Time.Now;
        var map = World.Actions;
        _move = map.Find("move");
        _jump = map.Find("jump");
        _sprint = map.Find("sprint");
        _crouch = map.Find("crouch");
        _prone = map.Find("prone");
        _leanL = map.Find("leanLeft");
        _leanR = map.Find("leanRight");
        _use = map.Find("use");
        PlaceHead(0f);
    }

    protected override void Update()
    {
        ShooterEvents.Of(World).RaisePlayerStep(this);
        float dt = Time.DeltaTime;
        if (dead) { SinkView(dt); return; }
        if (capsule is not { } body || dt <= 0f) return;

        if (_crouch?.WasPressedThisFrame == true) ToggleCrouch();
        if (_prone?.WasPressedThisFrame == true) ToggleProne();
        ChangeHeight(dt);

        var input = moveOverride ?? _move?.ReadVector2() ?? Vector2.Zero;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        bool grounded = body.isGrounded;
        sprintActive = _sprint?.IsPressed == true && input.Y > 0.1f && !crouched && !prone && !zoomed && grounded;
        float speed = prone ? proneSpeed : crouched ? crouchSpeed : sprintActive ? sprintSpeed : walkSpeed;
        if (zoomed && !sprintActive) speed *= zoomSpeedFactor;

        var forward = Transform.Forward; forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var wanted = (right * input.X + forward * input.Y) * speed;
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        flat = MathUtil.MoveTowards(flat, wanted, acceleration * (grounded ? 1f : airControl) * dt);

        float vy = _velocity.Y;
        if (grounded && vy < 0f) vy = -2f;
        if (_jump?.WasPressedThisFrame == true && grounded)
        {
            if (crouched || prone) { crouched = prone = false; }
            else vy = jumpSpeed;
        }
        vy -= gravity * dt;
        float fallSpeed = -_velocity.Y;

        var flags = body.Move(new Vector3(flat.X, vy, flat.Z) * dt);
        var moved = body.velocity;
        // Ground and ceilings stop the vertical speed; sideways the body keeps what it really covered.
        bool stopped = (flags & (CollisionFlags.Below | CollisionFlags.Above)) != 0;
        _velocity = new Vector3(moved.X, stopped ? MathF.Min(vy, 0f) : vy, moved.Z);

        bool nowGrounded = body.isGrounded;
        if (nowGrounded && !_wasGrounded && fallSpeed > 3f) Land(fallSpeed);
        _wasGrounded = nowGrounded;

        Lean(dt);
        Steps(new Vector2(moved.X, moved.Z).Length() * dt, nowGrounded);
        PlaceHead(dt);
        if (_use?.WasPressedThisFrame == true) Use();
    }

    // --- posture ---------------------------------------------------------------------------

    /// <summary>Crouches, or stands up when there is room (the C key).</summary>
    public void ToggleCrouch()
    {
        if (crouched) { if (RoomFor(standingHeight)) crouched = false; }
        else if (prone) { if (RoomFor(crouchingHeight)) { prone = false; crouched = true; } }
        else crouched = true;
    }

    /// <summary>Lies down, or gets up when there is room (the Z key).</summary>
    public void ToggleProne()
    {
        if (prone) { if (RoomFor(standingHeight)) prone = false; }
        else { prone = true; crouched = false; }
    }

    private float TargetHeight => prone ? proneHeight : crouched ? crouchingHeight : standingHeight;

    private void ChangeHeight(float dt)
    {
        float target = TargetHeight;
        if (MathF.Abs(target - _height) < 1e-4f) return;
        float next = MathUtil.MoveTowards(_height, target, heightChangeSpeed * dt);
        if (next > _height && !RoomFor(next)) return;
        _height = next;
        ApplyHeight();
    }

    private void ApplyHeight()
    {
        if (capsule is not { } c) return;
        c.height = _height;
        c.center = new Vector3(0f, _height * 0.5f, 0f);
    }

    // Standing up needs the space above the head free.
    private bool RoomFor(float height)
    {
        if (capsule is not { } c || height <= _height) return true;
        float r = c.radius * 0.95f;
        var feet = Transform.Position;
        var low = feet + Vector3.UnitY * (_height - r);
        var high = feet + Vector3.UnitY * (height - r);
        int mask = World.Physics.GetLayerCollisionMask(ShooterLayers.Player) & ~((1 << ShooterLayers.Player) | (1 << ShooterLayers.PlayerLean));
        return !World.Physics.CheckCapsule(low + Vector3.UnitY * 0.02f, high, r, mask);
    }

    // --- lean, head, steps -------------------------------------------------------------------

    private void Lean(float dt)
    {
        float want = 0f;
        if (_leanL?.IsPressed == true) want -= 1f;
        if (_leanR?.IsPressed == true) want += 1f;
        if (sprintActive || prone) want = 0f;
        // A wall beside the head stops the lean short.
        if (want != 0f && cameraPivot is not null)
        {
            var side = Transform.Right * MathF.Sign(want);
            var origin = Transform.Position + Vector3.UnitY * EyeHeight;
            if (World.Physics.Raycast(origin, side, out var wall, leanDistance + 0.25f, ShooterLayers.ShotMask))
                want *= MathUtil.Clamp01((wall.Distance - 0.25f) / leanDistance);
        }
        leanAmt = MathUtil.MoveTowards(leanAmt, want, leanSpeed * dt);
        if (leanPos is not null)
        {
            var p = leanPos.LocalPosition;
            leanPos.LocalPosition = new Vector3(leanAmt * leanDistance, EyeHeight - 0.1f, p.Z);
        }
    }

    private float EyeHeight => MathF.Max(_height - eyeBelowTop, 0.3f);

    private void Steps(float distance, bool grounded)
    {
        if (!grounded) return;
        float stride = sprintActive ? strideLength * 1.35f : strideLength;
        _stride += distance;
        _bobPhase += distance / stride * MathF.PI;
        if (_stride >= stride)
        {
            _stride -= stride;
            Play(footstepSound, footstepVolume * (crouched || prone ? 0.4f : sprintActive ? 1.2f : 1f));
        }
        if (distance < 1e-4f) _bobPhase = MathUtil.MoveTowards(_bobPhase % MathF.PI, 0f, 0.05f);
    }

    private void Land(float fallSpeed)
    {
        float k = MathUtil.Clamp01(fallSpeed / hardLandingSpeed);
        _dipVelocity = -landingDip * 14f * k;
        Play(landSound, 0.3f + 0.7f * k);
    }

    private void PlaceHead(float dt)
    {
        // The dip is a damped spring, so a landing sinks and comes back up.
        if (dt > 0f)
        {
            _dipVelocity += (-_dip * 120f - _dipVelocity * 16f) * dt;
            _dip += _dipVelocity * dt;
            _dip = Math.Clamp(_dip, -landingDip, landingDip);
        }
        if (cameraPivot is null) return;
        float speedShare = MathUtil.Clamp01(new Vector2(_velocity.X, _velocity.Z).Length() / walkSpeed);
        float bob = MathF.Abs(MathF.Sin(_bobPhase)) * bobAmount * speedShare * (sprintActive ? 1.5f : 1f) * (zoomed ? 0.3f : 1f);
        float sway = MathF.Sin(_bobPhase) * bobAmount * 0.5f * speedShare * (zoomed ? 0.3f : 1f);
        cameraPivot.LocalPosition = new Vector3(leanAmt * leanDistance + sway, EyeHeight + bob + _dip, 0f);
    }

    // --- use, damage, death, placement --------------------------------------------------------

    /// <summary>Uses what the player looks at within reach: a soldier takes an order.</summary>
    public void Use()
    {
        var (origin, dir) = AimRay();
        if (!World.Physics.Raycast(origin, dir, out var hit, useRange, ShooterLayers.ShotMask, hitTriggers: true)) return;
        hit.Collider.GameObject.GetComponentInParent<ICommandable>()?.CommandNPC();
    }

    /// <summary>Where the player's eyes are and where they look.</summary>
    public (Vector3 Origin, Vector3 Direction) AimRay()
    {
        var head = cameraPivot ?? Transform;
        var origin = cameraPivot is null ? Transform.Position + Vector3.UnitY * EyeHeight : head.Position;
        return (origin, head.Forward);
    }

    /// <summary>
    /// A blow of <paramref name="damage"/> hit points from <paramref name="attacker"/> (none for
    /// traps and volumes); melee blows come from fists and bats. At 0 or below the player dies once.
    /// </summary>
    public void ApplyDamage(float damage, Transform? attacker = null, bool isMelee = false)
    {
        if (dead || damage <= 0f) return;
        hitPoints -= damage;
        ShooterEvents.Of(World).RaisePlayerDamaged(this, damage, attacker);
        if (hitPoints <= 0f) Die();
        else Play(painSound, 0.8f);
    }

    /// <summary>Restores hit points up to the maximum.</summary>
    public void HealPlayer(float amount)
    {
        if (dead) return;
        hitPoints = MathF.Min(hitPoints + amount, maximumHitPoints);
    }

    private void Die()
    {
        dead = true;
        hitPoints = MathF.Min(hitPoints, 0f);
        sprintActive = false;
        zoomed = false;
        StopAllCoroutines();
        ShooterEvents.Of(World).RaisePlayerKilled(this);
        Play(dieSound, 1f);
        _dipVelocity = -2f;
        if (levelFade is not null && levelFade.GameObject is { IsDestroyed: false })
            levelFade.FadeOut(deathFadeTime, DeathFaded);
        else
            ShooterEvents.Of(World).RaisePlayerDied(this);
    }

    // A dead player's view sinks to the ground and tips over while the screen fades.
    private void SinkView(float dt)
    {
        if (cameraPivot is null || dt <= 0f) return;
        var p = cameraPivot.LocalPosition;
        cameraPivot.LocalPosition = new Vector3(p.X, MathUtil.MoveTowards(p.Y, 0.3f, dt * 2.2f), p.Z);
        var e = MathUtil.ToEuler(cameraPivot.LocalRotation);
        float roll = MathUtil.DeltaAngle(0f, e.Z);
        cameraPivot.LocalRotation = MathUtil.Euler(e.X, e.Y, MathUtil.MoveTowards(roll, 28f, dt * 40f));
    }

    // The game decides the level's result once the screen is black; the fade goes away a second later.
    private void DeathFaded()
    {
        ShooterEvents.Of(World).RaisePlayerDied(this);
        levelFade?.Invoke(nameof(LevelFade.Hide), 1f);
    }

    /// <summary>Puts the player and its camera at <paramref name="target"/>'s position, facing its yaw.</summary>
    public void MovePlayer(Transform target) => MovePlayer(target.Position, target.Rotation);

    /// <summary>Puts the player and its camera at a position, facing the rotation's yaw.</summary>
    public void MovePlayer(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        var e = MathUtil.ToEuler(rotation);
        Transform.Rotation = MathUtil.Euler(0f, e.Y, 0f);
        _velocity = Vector3.Zero;
        dropTime = Time.Now;
        GetComponent<SmoothMouseLook>()?.ResetTo(e.Y, 0f);
        PlaceHead(0f);
        ShooterEvents.Of(World).Camera?.SnapToTarget();
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        _voice ??= GetComponent<AudioSource>() ?? MakeVoice();
        _voice.pitch = 0.94f + (float)(Time.FrameCount % 7) * 0.02f;
        _voice.PlayOneShot(clip, volume);
    }

    private AudioSource MakeVoice()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }
}
