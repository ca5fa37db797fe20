using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>
/// Hit points of a soldier, a brawler or a target. Blows come in through <see cref="ApplyDamage"/>
/// (directly, or through a <see cref="HitZoneDamage"/> on a body part); at 0 or below the
/// character dies once: its listeners hear it, the world's <see cref="ShooterEvents.CharacterDied"/>
/// fires, the body falls (the animator's death state when it has one, else a topple away from the
/// blow), its colliders go to the dead layer, and the body is removed after a while.
/// </summary>
public sealed class CharacterDamage : Component
{
    /// <summary>Hit points left; the character dies when they reach 0 or below.</summary>
    public float hitPoints = 100f;

    /// <summary>A police character (a brawler): the game calls its melee death instead of counting a soldier.</summary>
    public bool isPoliceCharacter = false;

    /// <summary>Animator state that plays the fall, when the character's animator has it.</summary>
    public string deathState = "Death";

    /// <summary>Seconds a topple takes when there is no death state to play.</summary>
    public float fallTime = 0.8f;

    /// <summary>Remove the body after <see cref="removeBodyTime"/>; off, it stays where it fell.</summary>
    public bool removeBody = true;

    /// <summary>Seconds after death before the body is removed.</summary>
    public float removeBodyTime = 8f;

    /// <summary>Deactivate the body instead of destroying it (for soldiers a spawner brings back).</summary>
    public bool deactivateInsteadOfDestroy = false;

    /// <summary>Played at the character on each blow that does not kill.</summary>
    public AudioClip? hitSound = null;

    /// <summary>Played at the character when it dies.</summary>
    public AudioClip? deathSound = null;

    /// <summary>The character is dead (hit points reached 0 or below).</summary>
    [NonSerialized] public bool dead;

    /// <summary>The blow that killed it.</summary>
    [NonSerialized] public DamageInfo killingBlow;

    private float _startHitPoints;
    private AudioSource? _voice;

    /// <summary>Hit points the character started with.</summary>
    public float MaxHitPoints => _startHitPoints;

    protected override void Awake() => _startHitPoints = hitPoints;

    /// <summary>
    /// A blow of <paramref name="damage"/> hit points from <paramref name="attackerPosition"/> travelling
    /// along <paramref name="attackDirection"/>; <paramref name="hitBody"/> is pushed by
    /// <paramref name="bodyForce"/> when given. Blows on a dead character do nothing.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker,
        bool isPlayer, bool isExplosion, Rigidbody? hitBody = null, float bodyForce = 0f) =>
        ApplyDamage(new DamageInfo(damage, attackDirection, attackerPosition, attacker, isPlayer, isExplosion, hitBody, bodyForce));

    /// <summary>The same, with the blow already gathered (a hit zone passes itself along).</summary>
    public void ApplyDamage(in DamageInfo blow)
    {
        if (dead || IsDestroyed) return;
        hitPoints -= blow.Damage;
        if (blow.HitBody is { } body && blow.BodyForce != 0f && blow.AttackDirection.LengthSquared() > 1e-8f)
            body.AddForce(Vector3.Normalize(blow.AttackDirection) * blow.BodyForce, ForceMode.Impulse);
        foreach (var l in GameObject.GetComponents<ICharacterDamageListener>()) l.OnDamaged(this, blow);
        if (hitPoints <= 0f) Die(blow);
        else Play(hitSound);
    }

    private void Die(in DamageInfo blow)
    {
        dead = true;
        killingBlow = blow;
        foreach (var l in GameObject.GetComponents<ICharacterDamageListener>()) l.OnDied(this, blow);
        ShooterEvents.Of(World).RaiseCharacterDied(this, blow);
        Play(deathSound);
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
            if (!c.isTrigger) c.GameObject.Layer = ShooterLayers.Dead;
        var animator = GameObject.GetComponentInChildren<Animator>();
        if (animator is not null && !string.IsNullOrEmpty(deathState) && animator.HasState(0, deathState))
            animator.CrossFade(deathState, 0.12f);
        else
            StartCoroutine(Topple(blow.AttackDirection));
        if (removeBody) Invoke(nameof(RemoveBody), removeBodyTime);
    }

    /// <summary>Takes the body away (a delayed call after death).</summary>
    public void RemoveBody()
    {
        if (deactivateInsteadOfDestroy) GameObject.SetActive(false);
        else Destroy(GameObject);
    }

    // Falls like a plank hinged at the feet: slow at first, fast at the end, a small bounce on the ground.
    private IEnumerable<Wait> Topple(Vector3 direction)
    {
        var away = new Vector3(direction.X, 0f, direction.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Transform.Forward;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        var pivot = Transform.Position;
        var startRot = Transform.Rotation;
        var startPos = Transform.Position;
        float t = 0f, total = MathF.Max(fallTime, 0.05f);
        while (t < total + 0.25f)
        {
            t += Time.DeltaTime;
            float k = t / total;
            float settle = MathUtil.Clamp01((t - total) / 0.25f);
            float angle = k < 1f ? 88f * k * k : 88f - 5f * MathF.Sin(MathF.PI * settle);
            var turn = Quaternion.CreateFromAxisAngle(axis, angle * MathUtil.Deg2Rad);
            Transform.Rotation = turn * startRot;
            Transform.Position = pivot + Vector3.Transform(startPos - pivot, turn) + Vector3.UnitY * 0.12f * MathUtil.Clamp01(k);
            yield return Wait.Frame;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null) return;
        _voice ??= GetComponent<AudioSource>() ?? MakeVoice();
        _voice.PlayOneShot(clip);
    }

    private AudioSource MakeVoice()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.maxDistance = 40f;
        return s;
    }
}
