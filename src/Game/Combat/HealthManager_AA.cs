using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// Integer hit points of a fist fighter (a brawler, or the player in a brawl), with a health bar,
/// hit sounds and reactions. Blows come from body parts (<see cref="HitBoxEnemy_AA"/>), from objects
/// tagged <see cref="EnemyTag"/> colliding with the character, or directly. The death test comes
/// before the damage: the blow that brings hit points to 0 only wounds, the next one kills.
/// On a brawler beside a police <see cref="CharacterDamage"/> it also hears the kit's blows and dies
/// (and is counted) when those run out.
/// </summary>
public sealed class HealthManager_AA : Component, ICharacterDamageListener
{
    /// <summary>Child whose position the character snaps to on each collision hit.</summary>
    public const string HitTransformName = "Hittransform";

    /// <summary>Fill bar of the hit points; its parent is the bar's container.</summary>
    public Image? HealthBar = null;

    /// <summary>Tag of objects whose collisions with this character hurt it.</summary>
    public string EnemyTag = "";

    /// <summary>Maximum hit points.</summary>
    public int HP = 100;

    /// <summary>Current hit points.</summary>
    [NonSerialized] public int hp;

    /// <summary>Body-hit sounds.</summary>
    public AudioClip[] clips = [];

    /// <summary>Gun-hit and death sounds.</summary>
    public AudioClip[] gunhitclips = [];

    /// <summary>A collision hit was taken in the last second.</summary>
    [NonSerialized] public bool Took;

    /// <summary>Times <see cref="Die"/> ran (a dead character still reacts to blows).</summary>
    [NonSerialized] public int deaths;

    private Random? _random;
    private Random Rng => _random ??= new Random(17 + GameObject.Path.Length);

    protected override void Start() => hp = HP;

    /// <summary>The character falls (what happens depends on its tag).</summary>
    public void Die()
    {
        deaths++;
        var animator = GetComponentInChildren<Animator>();
        if (CompareTag("Player"))
        {
            Trigger(animator, "Dead");
            Play(gunhitclips);
        }
        else if (CompareTag("Flesh"))
        {
            if (GetComponent<FightingPed_AA>() is { } ped) ped.dead = true;
            if (animator is not null && animator.HasParameter("type")) animator.SetInteger("type", 2);
            Trigger(animator, "Dead");
            Play(gunhitclips);
            Invoke(nameof(offthis_obj), 4f);
        }
    }

    /// <summary>A collision blow from <paramref name="other"/> (a thrown or flying object).</summary>
    public void OnHit(Collision col) => CollisionHit(col.GameObject, col.ContactCount > 0 ? col.GetContact(0).Point : Transform.Position);

    /// <summary>A collision blow by an object touching at <paramref name="point"/>.</summary>
    public void CollisionHit(GameObject other, Vector3 point)
    {
        if (hp <= 0)
        {
            Die();
            return;
        }
        if (CompareTag("Enemy"))
        {
            ShowBar();
            if (Transform.Find(HitTransformName) is { } snap) Transform.Position = snap.Position;
        }
        Play(gunhitclips);
        if (other.GetComponent<damageGiver>() is { } giver)
        {
            if (giver.HitFx is { } fx)
            {
                var up = point;
                var look = Vector3.Cross(Transform.Right, point);
                var made = World.Instantiate(fx, point, look.LengthSquared() > 1e-8f && up.LengthSquared() > 1e-8f ? MathUtil.LookRotation(look, up) : Quaternion.Identity);
                Destroy(made, 0.5f);
            }
            hp -= giver.DamageToGive;
            Fill();
        }
    }

    /// <summary>A fist blow through a body part's trigger.</summary>
    public void OnHit(Collider col)
    {
        if (hp <= 0)
        {
            Die();
            return;
        }
        Trigger(GetComponentInChildren<Animator>(), "Bodyhit");
        if (CompareTag("Enemy")) ShowBar();
        Play(clips);
        if (col.GameObject.GetComponent<damageGiver>() is { } giver)
        {
            hp -= giver.DamageToGive;
            Fill();
        }
    }

    /// <summary>Instant death.</summary>
    public void OnHit()
    {
        hp = 0;
        Die();
    }

    /// <summary>Direct damage with an effect at a point.</summary>
    public void OnHit(int dmg, GameObject? fx, Vector3 pos, Quaternion rot)
    {
        Play(clips);
        hp -= dmg;
        if (fx is not null) World.Instantiate(fx, pos, rot);
        if (hp <= 0) Die();
    }

    /// <summary>Direct damage.</summary>
    public void OnHit(int dmg)
    {
        Play(clips);
        hp -= dmg;
        if (hp <= 0) Die();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Took || EnemyTag.Length == 0 || !collision.GameObject.CompareTag(EnemyTag)) return;
        OnHit(collision);
        Took = true;
        Invoke(nameof(ResetTook), 1f);
    }

    /// <summary>Opens the collision damage again (a delayed call).</summary>
    public void ResetTook() => Took = false;

    /// <summary>Hides the health bar (a delayed call).</summary>
    public void off_enemyhealthbar() => HealthBar?.GameObject.Transform.Parent?.GameObject.SetActive(false);

    /// <summary>Puts the fallen character away (a delayed call).</summary>
    public void offthis_obj() => GameObject.SetActive(false);

    /// <summary>Does nothing (kept for scene events).</summary>
    public void Donee() { }

    /// <summary>Does nothing (kept for scene events).</summary>
    public void Finish() { }

    /// <summary>Whether the health bar's container is showing.</summary>
    public bool BarShown => HealthBar?.GameObject.Transform.Parent?.GameObject.ActiveSelf ?? false;

    private void ShowBar()
    {
        if (HealthBar?.GameObject.Transform.Parent is not { } container) return;
        container.GameObject.SetActive(true);
        CancelInvoke(nameof(off_enemyhealthbar));
        Invoke(nameof(off_enemyhealthbar), 2f);
    }

    private void Fill()
    {
        if (HealthBar is not null) HealthBar.fillAmount = HP > 0 ? (float)hp / HP : 0f;
    }

    private void Play(AudioClip[] list)
    {
        if (list.Length == 0) return;
        var at = CameraControl.Current(World)?.Transform.Position ?? Transform.Position;
        World.Audio.PlayClipAtPoint(list[Rng.Next(list.Length)], at, 1f);
    }

    private static void Trigger(Animator? a, string name)
    {
        if (a is not null && a.HasParameter(name)) a.SetTrigger(name);
    }

    void ICharacterDamageListener.OnDamaged(CharacterDamage damage, in DamageInfo blow) { }

    /// <summary>The kit's hit points of a police character ran out: the melee death, counted as a kill.</summary>
    void ICharacterDamageListener.OnDied(CharacterDamage damage, in DamageInfo blow)
    {
        if (!damage.isPoliceCharacter) return;
        Die();
        KillCounters.Of(World).BrawlerKilled();
    }
}
