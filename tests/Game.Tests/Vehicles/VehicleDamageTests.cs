/*
 * Covers the ways cars take damage: parts that bend and fall off under blows, dents in meshes, the
 * push given to rammed traffic, and hit points that run out and come back. BreakableCar builds a
 * bare car for the part tests, while the dent and ramming tests use a real sedan model. The
 * world-wide damage events go through DamageCar, whose subscribers belong to one world. Many
 * effects show up only after the world has stepped, so tests act, step or run for a set time, and
 * then look.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>Breaking cars on foot, denting them, ramming traffic, destroying and bringing back.</summary>
public class VehicleDamageTests(ModelContent content) : IClassFixture<ModelContent>
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a car with one part per flag; the flag says whether that part has a
    /// DamageRotationHandler. Only the first part gets changePos. Dust and the hit sound start
    /// switched off so that a test can see them come on, and one frame is run so that the
    /// components have started before the first blow.
    /// </summary>
    private static (World World, BreakVehicleParts Car, Rigidbody[] Parts, GameObject Comode, GameObject Dust) BreakableCar(params bool[] withHandler)
    {
        var world = ModelContent.NewWorld();
        var car = world.CreateObject("WreckCar");
        var parts = new Rigidbody[withHandler.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = world.CreateObject("Part" + i, car.Transform);
            // Parts stand 1.5 m apart and 1 m up, so their colliders do not overlap and a part
            // moved to local zero can be told from one left in place.
            p.Transform.LocalPosition = new Vector3(i * 1.5f, 1f, 0f);
            p.AddComponent<BoxCollider>();
            parts[i] = p.AddComponent<Rigidbody>();
            if (withHandler[i]) p.AddComponent<DamageRotationHandler>().changePos = i == 0;
        }
        var comode = world.CreateObject("comode");
        var dust = world.CreateObject("Dust");
        dust.SetActive(false);
        var b = car.AddComponent<BreakVehicleParts>();
        b.VehicleParts = parts;
        b.comode = comode;
        b.Dust = dust;
        b.hitaudio = world.CreateObject("HitAudio");
        b.hitaudio.SetActive(false);
        world.Step(Frame);
        return (world, b, parts, comode, dust);
    }

    /// <summary>
    /// An odd blow bends the next part and the following even one knocks it off. After five blows
    /// two parts are off and the third is bent; the sixth removes it and sets allBroken. The
    /// seventh finds nothing left to break and completes the task, which is why allBroken is
    /// already true one blow earlier.
    /// </summary>
    public static TheoryData<int, int, int, bool> ThreePartBlows() => new()
    {
        // Blow, parts bent but attached, parts knocked off, all broken after it.
        { 1, 1, 0, false }, { 2, 0, 1, false }, { 3, 1, 1, false }, { 4, 0, 2, false },
        { 5, 1, 2, false }, { 6, 0, 3, true }, { 7, 0, 3, true }, { 8, 0, 3, true },
    };

    [Theory]
    [MemberData(nameof(ThreePartBlows))]
    public void A_three_part_car_bends_then_loses_a_part_per_two_blows_and_the_seventh_completes_the_task_once(int blows, int bent, int off, bool allBroken)
    {
        var (world, car, parts, comode, dust) = BreakableCar(true, true, true);
        Assert.All(parts, p => Assert.True(p.isKinematic, "attached parts start kinematic"));
        for (int i = 1; i <= blows; i++)
        {
            car.Blow();
            world.Step(Frame);
            if (i == 7)
            {
                Assert.False(comode.ActiveSelf);
                Assert.True(dust.ActiveSelf);
                Assert.Equal(1, world.Prefs.GetInt(PrefKeys.carbrokencheck));
                // Put the task back to see that the eighth blow does not do it again.
                comode.SetActive(true);
                dust.SetActive(false);
            }
        }
        // Loose parts are left out by isKinematic, since falling may turn them too; a turned part
        // that is still attached counts as bent.
        var bentParts = parts.Where(p => p.isKinematic && p.Transform.LocalRotation != Quaternion.Identity).ToArray();
        Assert.Equal(bent, bentParts.Length);
        Assert.Equal(off, parts.Count(p => !p.isKinematic));
        Assert.Equal(allBroken, car.allBroken);
        var log = world.Log.Lines;
        Assert.Equal(off, log.Count(l => l.EndsWith(" destroyed", StringComparison.Ordinal)));
        // The line is logged by blows after the sixth: none for 6, one for 7, two for 8.
        Assert.Equal(Math.Max(0, blows - 6), log.Count(l => l == "All broken"));
        if (blows == 8)
        {
            Assert.True(comode.ActiveSelf, "the eighth blow only logs");
            Assert.False(dust.ActiveSelf);
        }
        // Up to the sixth blow the task must stay open, even though at six blows every part is
        // already off.
        if (blows < 7)
        {
            Assert.True(comode.ActiveSelf);
            Assert.Equal(0, world.Prefs.GetInt(PrefKeys.carbrokencheck));
        }
    }

    [Fact]
    public void A_bent_part_takes_its_handlers_pose_and_the_hit_sound_plays_half_a_second()
    {
        var (world, car, parts, _, _) = BreakableCar(true);
        car.Blow();
        var h = parts[0].GetComponent<DamageRotationHandler>()!;
        Assert.True(MathUtil.Angle(MathUtil.Euler(h.rotation_x, h.rotation_y, h.rotation_z), parts[0].Transform.LocalRotation) < 0.1f);
        // This part was placed at (0, 1, 0) and has changePos set, so zero shows that its position
        // was changed as well as its rotation.
        Assert.Equal(Vector3.Zero, parts[0].Transform.LocalPosition);
        Assert.True(car.hitaudio!.ActiveSelf);
        // The sound must still be on at about 0.45 s and off at about 0.55 s, which brackets the
        // half second without relying on an exact frame.
        ModelContent.Run(world, 0.45f);
        Assert.True(car.hitaudio.ActiveSelf);
        ModelContent.Run(world, 0.1f);
        Assert.False(car.hitaudio.ActiveSelf);
    }

    [Fact]
    public void A_part_without_a_rotation_handler_is_not_bent_on_its_first_blow_but_falls_off_on_the_next()
    {
        var (world, car, parts, _, _) = BreakableCar(false);
        var before = parts[0].Transform.LocalRotation;
        car.Blow();
        Assert.Equal(before, parts[0].Transform.LocalRotation);
        Assert.True(parts[0].isKinematic);
        // The first blow is still remembered although nothing visible changed; that is what makes
        // the second one knock the part off.
        Assert.True(car.destroy);
        car.Blow();
        Assert.False(parts[0].isKinematic);
        world.Step(Frame);
        // The blow frees the part at once, but its upward speed is read after a frame, when
        // physics has applied the impulse.
        Assert.True(parts[0].velocity.Y > 1f, "knocked off with an impulse");
        Assert.True(car.allBroken);
    }

    [Fact]
    public void Destroy_all_releases_every_part_of_every_enabled_breakable_car_in_subscription_order()
    {
        // One part with a handler and one without, neither hit before: the event releases both
        // directly, with no bending first.
        var (world, car, parts, _, _) = BreakableCar(true, false);
        var order = new List<string>();
        DamageCar.SubscribeDestroyAll(world, () => order.Add("tyres"));
        DamageCar.FireDestroyAll(world);
        Assert.All(parts, p => Assert.False(p.isKinematic));
        Assert.True(car.allBroken);
        Assert.Equal(["tyres"], order);
        car.Enabled = false;
        // Disabling the car removes its subscription, so the count of 1 is the test's own
        // callback.
        Assert.Equal(1, DamageCar.Subscribers(world, destroyAll: true));
        // Firing in a world where nobody has subscribed must simply do nothing; an exception here
        // would fail the test.
        DamageCar.FireRandomDamage(ModelContent.NewWorld());
    }

    [Fact]
    public void Random_damage_dents_every_deformable_mesh_with_a_collider_once_per_enabled_DamageCar()
    {
        var world = ModelContent.NewWorld();
        var car = content.Library.Instantiate(world, "cars/Sedan");
        var body = car.Transform.Find("Body")!.GameObject;
        // The body gets a deformer and a collider, the cabin further down a deformer alone. Two
        // DamageCar components answer the event, so the body ends with two dents and the cabin
        // with none.
        var deformer = body.AddComponent<MeshDeformer>();
        body.AddComponent<MeshCollider>().mesh = body.GetComponent<MeshRenderer>()!.mesh;
        var bare = car.Transform.Find("Cabin")!.GameObject.AddComponent<MeshDeformer>();
        world.CreateObject("Damage").AddComponent<DamageCar>();
        world.CreateObject("Damage2").AddComponent<DamageCar>();
        world.Step(Frame);
        var before = body.GetComponent<MeshRenderer>()!.mesh;
        DamageCar.FireRandomDamage(world);
        world.Step(Frame);
        Assert.Equal(2, deformer.DentCount);
        Assert.Equal(0, bare.DentCount);
        var after = body.GetComponent<MeshRenderer>()!.mesh!;
        // Denting swaps in another mesh instead of editing the model's own, which other cars of
        // the same model may be drawing.
        Assert.NotSame(before, after);
        Assert.True(after.VertexCount >= before!.VertexCount, "the dented mesh is the model's, split finer");
        Assert.True(deformer.MaxDisplacement > 0.01f && deformer.MaxDisplacement <= deformer.maxDeformation + 1e-4f);
    }

    [Fact]
    public void A_dent_pushes_only_the_vertices_near_the_hit_and_never_deeper_than_the_limit()
    {
        var (world, car) = content.Spawn("cars/Sedan");
        var body = car.Transform.Find("Body")!.GameObject;
        var d = body.AddComponent<MeshDeformer>();
        var original = body.GetComponent<MeshRenderer>()!.mesh!;
        // A point on the nose, at the model's greatest Z, taken to world space because Deform is
        // given world positions.
        var front = body.Transform.TransformPoint(new Vector3(0f, 0.7f, original.BoundsMax.Z));
        // Twenty pushes of 0.2 add up to 4, enough to show that the limit holds for the sum of
        // dents and not just for one.
        for (int i = 0; i < 20; i++) d.Deform(front, new Vector3(0f, 0f, -0.2f));
        world.Step(Frame);
        var dented = body.GetComponent<MeshRenderer>()!.mesh!;
        // The undented positions of the split mesh, in the same order as the dented vertices, so
        // index i can be compared in both. The original mesh has fewer vertices and could not be
        // used for this.
        var split = d.RestPositions.ToArray();
        Assert.Equal(split.Length, dented.VertexCount);
        Assert.True(split.Length > original.VertexCount, "the model's long faces are split so they can dent");
        int moved = 0;
        for (int i = 0; i < dented.VertexCount; i++)
        {
            float m = Vector3.Distance(split[i], dented.Positions[i]);
            Assert.True(m <= d.maxDeformation + 1e-4f);
            if (m > 1e-5f)
            {
                moved++;
                Assert.True(Vector3.Distance(body.Transform.TransformPoint(split[i]), front) < d.radius + 1e-3f);
            }
        }
        // At least three vertices must have moved, or there is no dent; at most a quarter may, or
        // the dent is not local.
        Assert.InRange(moved, 3, dented.VertexCount / 4);
        // Drawn alone now: the skin no longer merges the swapped mesh.
        Assert.False(car.GetComponent<RigidSkin>()!.Draws(body.GetComponent<MeshRenderer>()!));
        // Repair brings back the very same mesh object, not a rebuilt copy.
        d.Repair();
        Assert.Same(original, body.GetComponent<MeshRenderer>()!.mesh);
    }

    /// <summary>
    /// Speed in km/h and upward force: 1200 below 50, 2000 between 50 and 100, 3000 above 100. The
    /// two boundary speeds belong to no band and give zero, so the values on both sides of them are
    /// listed.
    /// </summary>
    public static TheoryData<float, float> Pushes() => new()
    {
        { 30f, 1200f }, { 49f, 1200f }, { 50f, 0f }, { 51f, 2000f }, { 99f, 2000f }, { 100f, 0f }, { 101f, 3000f }, { 160f, 3000f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Ramming_traffic_lifts_it_harder_the_faster_and_not_at_exactly_50_or_100(float kmh, float lift)
    {
        var push = trafficaddforce.PushFor(kmh);
        Assert.Equal(lift, push.Y);
        // The forward part does not grow with speed: it is 1200 in all three bands and zero where
        // there is no lift.
        Assert.Equal(lift == 0f ? 0f : 1200f, push.Z);
        Assert.Equal(0f, push.X);
    }

    [Fact]
    public void A_rammed_car_is_lifted_only_when_it_is_traffic()
    {
        // Runs the same ram in a fresh world with the given tag on the target and returns the
        // target's upward speed, so that the tag is the only difference between runs.
        float Lift(string tag)
        {
            var t = new DrivingTrack(content);
            t.CarObject.AddComponent<trafficaddforce>();
            // The near face is at z = 6 and the underside 0.2 m above the floor.
            var other = t.Block("Traffic", new Vector3(0f, 0.9f, 8f), new Vector3(1.8f, 1.4f, 4f));
            other.Tag = tag;
            var rb = other.AddComponent<Rigidbody>();
            rb.mass = 1000f;
            // Floating clear of the floor, so only the blow and the push move it.
            rb.useGravity = false;
            // 30 km/h is about 8.3 m/s, so the car covers the gap well within the 1.5 s, and the
            // speed lies in the lowest band of PushFor, with a lift of 1200.
            t.Launch(30f);
            t.Drive(gas: 0.3f);
            t.Seconds(1.5f);
            Assert.True(rb.velocity.Z > 1f, "the blow itself shoves it");
            return rb.velocity.Y;
        }

        // The collision alone may give some upward speed, so an untagged target is measured first
        // and the traffic runs are compared with it.
        float plain = Lift("Untagged");
        // 1200 N for one 0.02 s step on 1000 kg: 0.024 m/s more lift.
        Assert.Equal(plain + 0.024f, Lift("trafficparent"), 0.006f);
        Assert.Equal(plain + 0.024f, Lift("trafficdetector"), 0.006f);
    }

    [Fact]
    public void Fifty_hit_points_hit_twice_for_25_are_destroyed_on_the_second_hit_and_back_whole_5_seconds_later()
    {
        var world = ModelContent.NewWorld();
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(0f, 1f, 10f);
        target.AddComponent<BoxCollider>();
        var rb = target.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var dm = target.AddComponent<DamageManager>();
        // A prototype for the wreck; it needs a Rigidbody of its own to take over the target's
        // velocity and to spin.
        var effect = world.CreatePrototype("Boom");
        effect.AddComponent<Rigidbody>().useGravity = false;
        dm.Effect = effect;
        world.Step(Frame);
        // A sideways speed to look for on the wreck later. The first two shots follow without a
        // step between them, so the target has not moved out of the line of fire.
        rb.velocity = new Vector3(3f, 0f, 0f);

        // Fires along +Z from 1 m up, the target's height. The result says whether the ray hit
        // anything, not whether damage was done.
        bool Shoot()
        {
            if (!world.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var hit, 50f)) return false;
            hit.Transform.GameObject.GetComponent<DamageManager>()?.ApplyDamage(25f);
            return true;
        }

        Assert.True(Shoot());
        Assert.Equal(25f, dm.HP);
        Assert.True(target.ActiveSelf);
        Assert.True(Shoot());
        Assert.False(target.ActiveSelf);
        Assert.NotNull(dm.LastEffect);
        Assert.Equal(target.Transform.Position, dm.LastEffect!.Transform.Position);
        Assert.Equal(new Vector3(3f, 0f, 0f), dm.LastEffect.GetComponent<Rigidbody>()!.velocity);
        // The spin is read after a frame, unlike the velocity, which is already there when the
        // wreck appears.
        world.Step(Frame);
        Assert.True(dm.LastEffect.GetComponent<Rigidbody>()!.angularVelocity.Length() > 0.1f, "the wreck spins");

        ModelContent.Run(world, 1f);
        Assert.False(Shoot(), "a hit while it is gone does not reach it");
        Assert.Equal(0f, dm.HP);
        // Together with the time already run this makes about 4.92 s, just short of the return;
        // the next 0.2 s carry it past 5.
        ModelContent.Run(world, 3.9f);
        Assert.False(target.ActiveSelf);
        ModelContent.Run(world, 0.2f);
        Assert.True(target.ActiveSelf);
        Assert.Equal(50f, dm.HP);
        // The returned target can be hit again, and loses points from a full 50.
        Assert.True(Shoot());
        Assert.Equal(25f, dm.HP);
    }

    [Fact]
    public void A_traffic_detector_takes_its_car_three_levels_up_away_and_brings_it_back()
    {
        var world = ModelContent.NewWorld();
        var root = world.CreateObject("TrafficCar");
        var a = world.CreateObject("A", root.Transform);
        var b = world.CreateObject("B", a.Transform);
        // The chain is TrafficCar, A, B, Detector, so the car is the third parent above the
        // detector.
        var detector = world.CreateObject("Detector", b.Transform);
        detector.Tag = "trafficdetector";
        var dm = detector.AddComponent<DamageManager>();
        world.Step(Frame);
        // More than the 50 points it has, so a single hit is enough to destroy it.
        dm.ApplyDamage(60f);
        Assert.False(root.ActiveSelf);
        Assert.True(detector.ActiveSelf, "only the root is switched off");
        // The return must be timed even though the detector sits under a root that is switched
        // off; a timer that stopped with its object would leave the car gone for good.
        ModelContent.Run(world, 5.05f);
        Assert.True(root.ActiveSelf);
        Assert.Equal(50f, dm.HP);
    }
}
