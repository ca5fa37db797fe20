/*
 * Checks what damage does to characters and the player, how grenades burst, and what the HUD shows
 * of it. Apart from the falloff theory, each test builds its own ShooterRig, so no state passes
 * between tests. A test subscribes to events or adds listeners first, then strikes by a direct
 * call such as ApplyDamage or TryFire, then steps the world and reads public fields. Blows act at
 * once, while fades, fuses and body removal need stepped time.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Shooter;

public sealed class DamageTests
{
    /// <summary>
    /// Both callbacks write into one list, so a test can check their order as well as their number.
    /// </summary>
    private sealed class Listener : Component, ICharacterDamageListener
    {
        public readonly List<string> heard = new();
        public void OnDamaged(CharacterDamage damage, in DamageInfo blow) => heard.Add($"hit {blow.Damage} {(blow.IsPlayer ? "player" : "other")}");
        /// <summary>
        /// Records the hit points left at the moment of death, which shows any overshoot below
        /// zero.
        /// </summary>
        public void OnDied(CharacterDamage damage, in DamageInfo blow) => heard.Add($"died {damage.hitPoints}");
    }

    [Fact]
    public void A_character_dies_once_and_its_body_goes_after_a_while()
    {
        var rig = new ShooterRig();
        // With 50 hit points, blows of 30 leave 20, then -10, so the second one kills and the
        // third meets a dead body.
        var body = rig.Dummy(5f, hitPoints: 50f);
        body.removeBodyTime = 4f;
        var listener = body.GameObject.AddComponent<Listener>();
        var deaths = new List<CharacterDamage>();
        // Subscribed before the first blow, because the event is raised inside ApplyDamage and no
        // frame runs before the check.
        ShooterEvents.Of(rig.World).CharacterDied += (d, _) => deaths.Add(d);
        var from = rig.Player.Transform;
        body.ApplyDamage(30f, Vector3.UnitZ, from.Position, from, true, false);
        body.ApplyDamage(30f, Vector3.UnitZ, from.Position, from, true, false);
        body.ApplyDamage(30f, Vector3.UnitZ, from.Position, from, true, false);
        Assert.Equal(["hit 30 player", "hit 30 player", "died -10"], listener.heard);
        Assert.Equal([body], deaths);
        Assert.True(body.dead);
        // The zones fall out of the shot mask at once; the body is gone after its time.
        Assert.All(body.GameObject.GetComponentsInChildren<Collider>(), c => Assert.Equal(ShooterLayers.Dead, c.GameObject.Layer));
        rig.Seconds(1f);
        // A dot product under 0.3 means the body's up axis is more than about 72 degrees from
        // vertical. The absolute value keeps an upside-down body from passing.
        Assert.True(MathF.Abs(Vector3.Dot(body.Transform.Up, Vector3.UnitY)) < 0.3f, "the body lies down");
        // Brings the total to 4.1 s, just past the removeBodyTime of 4 s.
        rig.Seconds(3.1f);
        Assert.True(body.GameObject.IsGone || body.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_blow_of_exactly_the_hit_points_kills()
    {
        var rig = new ShooterRig();
        var body = rig.Dummy(5f, hitPoints: 25f);
        // The blow leaves exactly zero, which pins the edge: zero counts as dead. It has no
        // attacker, so the null transform must be accepted too.
        body.ApplyDamage(25f, Vector3.UnitZ, Vector3.Zero, null, false, false);
        Assert.True(body.dead);
    }

    /// <summary>
    /// Distance and expected share for a radius of 6: 3 m gives 1 - 3/6 = 0.5, and 9 m gives 0, not
    /// the -0.5 a plain line would yield.
    /// </summary>
    public static TheoryData<float, float> Falloffs => new()
    {
        { 0f, 1f }, { 3f, 0.5f }, { 6f, 0f }, { 9f, 0f },
    };

    [Theory, MemberData(nameof(Falloffs))]
    public void The_blast_falls_off_to_nothing_at_its_radius(float distance, float share) =>
        Assert.Equal(share, Grenade.Falloff(distance, 6f), 4);

    [Fact]
    public void A_grenade_goes_off_at_its_fuse_hurting_and_pushing_what_is_near()
    {
        var rig = new ShooterRig();
        // 500 hit points outlast the grenade's 150 damage, so the loss can be read from a target
        // that is still alive.
        var near = rig.Dummy(8f, hitPoints: 500f);
        var far = rig.Dummy(30f, hitPoints: 500f);
        var crate = rig.Box("Crate", near.Transform.Position + new Vector3(1.5f, 0.5f, 0f), Vector3.One);
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.mass = 20f;
        rig.Frames(5);
        Assert.True(rig.Grenades.TryFire());
        Assert.Equal(2, rig.Grenades.ammo);
        var grenade = rig.World.FindObjectOfType<Grenade>()!;
        // Put it down beside the near target so the blast centre is known.
        var spot = near.Transform.Position + new Vector3(0f, 0.3f, -1f);
        grenade.Transform.Position = spot;
        // Kinematic, so neither gravity nor the throw moves it off the chosen spot while the fuse
        // burns.
        grenade.GetComponent<Rigidbody>()!.isKinematic = true;
        // The rig's fuse is 3 s: 2.9 s stops just short of it and the 0.2 s further down goes past
        // it.
        rig.Seconds(2.9f);
        Assert.False(grenade.exploded);
        Assert.Equal(500f, near.hitPoints);
        rig.Seconds(0.2f);
        Assert.True(grenade.exploded);
        // With damage 150 the target must lose more than 90, so it has to end below 410.
        Assert.True(near.hitPoints < 500f - 0.6f * rig.Grenades.damage, $"near: {near.hitPoints}");
        Assert.Equal(500f, far.hitPoints);
        rig.Frames(3);
        Assert.True(crateBody.velocity.Length() > 0.5f, "the crate is blown away");
        Assert.Equal(1, ShotEffects.Of(rig.World).Explosions);
    }

    [Fact]
    public void The_grenade_count_runs_out()
    {
        var rig = new ShooterRig();
        int thrown = 0;
        // The 1 s pause is longer than the grenade's fireRate of 0.8, so tries four and five fail
        // for want of grenades and not because they come too soon.
        for (int i = 0; i < 5; i++) { if (rig.Grenades.TryFire()) thrown++; rig.Seconds(1f); }
        Assert.Equal(3, thrown);
        Assert.Equal(0, rig.Grenades.ammo);
    }

    [Fact]
    public void The_players_death_hands_over_when_the_fade_is_black()
    {
        var rig = new ShooterRig();
        var canvas = rig.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        var fadeGo = rig.World.CreateObject("Fade", canvas.Transform);
        fadeGo.AddComponent<RectTransform>();
        fadeGo.AddComponent<Image>().color = Color.Black.WithAlpha(0f);
        var fade = fadeGo.AddComponent<LevelFade>();
        rig.Player.levelFade = fade;
        // One second makes the fade easy to follow: about half black at 0.5 s, fully black at 1 s.
        rig.Player.deathFadeTime = 1f;
        var died = new List<float>();
        var hurts = new List<float>();
        var events = ShooterEvents.Of(rig.World);
        events.PlayerDied += _ => died.Add(rig.World.Time.Now);
        // PlayerKilled is expected at the time of the fatal blow, PlayerDied only once the fade is
        // black, so the two times are kept apart.
        var killed = new List<float>();
        events.PlayerKilled += _ => killed.Add(rig.World.Time.Now);
        events.PlayerDamaged += (_, amount, _) => hurts.Add(amount);
        float t0 = rig.World.Time.Now;
        rig.Player.ApplyDamage(60f);
        rig.Player.ApplyDamage(60f);
        rig.Player.ApplyDamage(60f); // dead already: nothing
        // The player starts with 100 hit points, so two blows of 60 are enough and the third must
        // raise no event.
        Assert.Equal([60f, 60f], hurts);
        Assert.True(rig.Player.dead);
        Assert.Equal([t0], killed);
        rig.Seconds(0.5f);
        Assert.Empty(died);
        Assert.InRange(fade.alpha, 0.4f, 0.6f);
        rig.Seconds(0.6f);
        Assert.Single(died);
        Assert.InRange(died[0] - t0, 0.95f, 1.05f);
        Assert.Equal(1f, fade.alpha);
        // Runs on well past the black moment to show that the fade object switches itself off and
        // PlayerDied is not raised a second time.
        rig.Seconds(1.1f);
        Assert.False(fadeGo.ActiveSelf);
        Assert.Single(died);
    }

    [Fact]
    public void A_hurt_flashes_the_screen_red_and_fades()
    {
        var rig = new ShooterRig();
        var canvas = rig.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        var flashGo = rig.World.CreateObject("Flash", canvas.Transform);
        flashGo.AddComponent<RectTransform>();
        var flash = flashGo.AddComponent<Image>();
        flash.color = Color.Red.WithAlpha(0f);
        var hud = canvas.AddComponent<ShooterHud>();
        hud.damageFlash = flash;
        // Lets the HUD run once before the blow, so the flash is measured from a settled start.
        rig.Frames(1);
        rig.Player.ApplyDamage(20f);
        rig.Frames(1);
        Assert.True(flash.color.A > 0.3f);
        rig.Seconds(1f);
        Assert.Equal(0f, flash.color.A, 3);
        Assert.Equal(80f, rig.Player.hitPoints);
    }

    [Fact]
    public void A_landed_shot_shows_the_hit_marker_for_a_moment_and_a_miss_does_not()
    {
        var rig = new ShooterRig();
        var canvas = rig.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        var marker = rig.World.CreateObject("HitMarker", canvas.Transform);
        marker.AddComponent<RectTransform>();
        var tick = marker.AddComponent<Image>();
        var hud = canvas.AddComponent<ShooterHud>();
        hud.hitMarker = marker;
        rig.Frames(1);
        // The test never hides the marker itself, so this shows that the HUD does it in its first
        // frame.
        Assert.False(marker.ActiveSelf);
        rig.Mp5.TryFire(); // nothing in front
        rig.Frames(1);
        Assert.False(marker.ActiveSelf);
        rig.Dummy(6f);
        // Waits longer than the MP5's fireRate of 0.1, or the second shot could be refused.
        rig.Seconds(0.2f);
        rig.Mp5.TryFire(); // the head
        rig.Frames(1);
        Assert.True(marker.ActiveSelf);
        // Dummy puts the head at eye height, so a level shot strikes it and the marker takes the
        // head-shot colour.
        Assert.Equal(hud.headShotColor, tick.color);
        rig.Seconds(hud.hitMarkerTime + 0.05f);
        Assert.False(marker.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, -120f)]   // ahead: top of the ring
    [InlineData(10f, 0f, 120f, 0f)]    // to the right
    [InlineData(0f, -10f, 0f, 120f)]   // behind: bottom
    [InlineData(-10f, 0f, -120f, 0f)]  // to the left
    public void The_hurt_hint_points_to_the_attacker(float x, float z, float hx, float hy)
    {
        var rig = new ShooterRig();
        var canvas = rig.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddComponent<ShooterHud>();
        // The rig's player faces +Z, so an offset of +Z is ahead and +X is to the right. Screen Y
        // grows downwards, which is why ahead gives -120.
        var at = rig.Player.Transform.Position + new Vector3(x, 0f, z);
        var hint = hud.DirectionHint(rig.Player, at);
        Assert.Equal(hx, hint.X, 2);
        Assert.Equal(hy, hint.Y, 2);
    }
}
