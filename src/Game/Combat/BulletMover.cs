using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.State;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// The sniper kill cam's slow-motion bullet: it hangs still for 1.5 s, then creeps and finally
/// closes in fast on the point where the last enemy was hit, in real time (slow motion and pause
/// do not hold it), with a camera riding along; touching the soldier kills it outright and hands
/// the view to a second camera. A player dragging the view slows it to a tenth.
/// </summary>
public sealed class BulletMover : Component
{
    /// <summary>Real seconds the bullet hangs before it moves.</summary>
    public const float HangTime = 1.5f;

    /// <summary>Damage of the touch: more than anyone has.</summary>
    public const float LethalDamage = 5000f;

    /// <summary>Fraction of the remaining distance covered per real second (0 until the flight starts).</summary>
    [NonSerialized] public float speed;

    /// <summary>The target point, placed at the hit point by the player's weapon before the bullet wakes.</summary>
    public Transform? BulletHitPoint = null;

    /// <summary>Blood shown on impact.</summary>
    public GameObject? Blood = null;

    /// <summary>The sniper mode's scope controller (implements <see cref="ISniperScope"/>).</summary>
    public Component? SniperScr = null;

    /// <summary>The visible bullet.</summary>
    public GameObject? BulletModel = null;

    /// <summary>Fly at full speed; the orbit camera clears it while the player drags the view.</summary>
    [NonSerialized] public bool isTouch;

    /// <summary>The camera riding with the bullet.</summary>
    public Camera? BulletCamera = null;

    /// <summary>The camera shown after the impact.</summary>
    public Camera? dummycamera = null;

    /// <summary>The bullet has touched its target.</summary>
    [NonSerialized] public bool hit;

    protected override void Start()
    {
        isTouch = true;
        Transform.SetParent(null, worldPositionStays: true);
        if (SniperScr is ISniperScope scope)
        {
            scope.ZoomBtnListener();
            if (scope.WeaponCamera is { } wc) wc.Enabled = false;
            scope.DecreaseFOV();
            scope.HudCanvas?.SetActive(false);
        }
        StartCoroutine(Hang());
    }

    // Real seconds, so a slowed or stopped clock does not hold the flight back.
    private IEnumerable<Wait> Hang()
    {
        yield return Wait.RealSeconds(HangTime);
        StartMovingCamera();
        StartMoving();
    }

    /// <summary>Starts the camera's authored move, when it has one.</summary>
    public void StartMovingCamera()
    {
        if (BulletCamera?.GameObject.GetComponent<Animation>() is { } move) move.Enabled = true;
    }

    /// <summary>The flight begins.</summary>
    public void StartMoving()
    {
        speed = 0.3f;
        if (BulletCamera?.GameObject.GetComponent<IOrbitCamera>() is { } orbit) orbit.Enabled = true;
    }

    protected override void Update()
    {
        if (BulletHitPoint is null) return;
        float dt = Time.UnscaledDeltaTime;
        var goal = BulletHitPoint.Position;
        var p = Transform.Position;
        if (Vector3.Distance(p, goal) < 10f && speed > 0f) speed = 10f;
        float v = isTouch ? speed : speed / 10f;
        p = Vector3.Lerp(p, goal, Math.Clamp(dt * v, 0f, 1f));
        if (Vector3.DistanceSquared(p, goal) < 1e-10f)
            p = Vector3.Lerp(p, goal + new Vector3(5f, 0f, 0f), Math.Clamp(dt * speed / 10f, 0f, 1f));
        Transform.Position = p;
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    /// <summary>The bullet meets <paramref name="other"/>: an enabled enemy dies, a head-shot zone also counts a head shot; the view moves on in every case.</summary>
    public void Touch(Collider other)
    {
        var go = other.GameObject;
        var at = Transform.Position;
        if (go.GetComponent<CharacterDamage>() is { } body && go.GetComponent<AI>() is { Enabled: true, isEnemy: true })
            body.ApplyDamage(LethalDamage, at, at, Transform, true, false);
        if (go.GetComponent<HitZoneDamage>() is { } zone && zone.GameObject.GetComponentInParent<AI>() is { Enabled: true })
        {
            if (zone.headShot) World.Prefs.SetInt(PrefKeys.TotalHeadshots, World.Prefs.GetInt(PrefKeys.TotalHeadshots) + 1);
            zone.ApplyDamage(LethalDamage, at, at, Transform, true, false);
        }
        hit = true;
        BulletModel?.SetActive(false);
        Blood?.SetActive(true);
        if (BulletCamera is not null)
        {
            BulletCamera.fieldOfView = 60f;
            BulletCamera.GameObject.SetActive(false);
            if (BulletCamera.GameObject.GetComponent<IOrbitCamera>() is { } orbit) orbit.Enabled = false;
        }
        dummycamera?.GameObject.SetActive(true);
        if (GetComponent<AudioSource>() is { } src) src.Enabled = false;
        if (GetComponent<Animator>() is { } anim) anim.Enabled = true;
    }
}
