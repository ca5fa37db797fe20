/*
 * Checks the spatial queries of the physics world: shape sweeps, overlap and check calls, a body's
 * own sweep, closest points, penetration depth and mesh colliders. The tests lay out boxes at
 * round coordinates, so an expected distance is the gap between two faces and can be worked out by
 * hand. Most queries are asked right after the shapes are placed, with no simulation step between;
 * the ramp test also steps the scene to let a crate and a walker come to rest.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Physics;

public sealed class SweepAndOverlapTests
{
    private readonly PhysicsScene _scene = new();

    private static void Near(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public enum Cast { Sphere, Capsule, Box }

    /// <summary>
    /// Sends one set of arguments to the cast for the chosen shape. The shapes all reach 0.5 ahead
    /// of their centre along X, so one expected distance fits the three. By default the range is
    /// unlimited and triggers are skipped.
    /// </summary>
    private bool Sweep(Cast kind, Vector3 origin, Vector3 dir, out RaycastHit hit, float max = float.PositiveInfinity, int mask = PhysicsWorld.AllLayers, bool triggers = false) =>
        kind switch
        {
            Cast.Sphere => _scene.Physics.SphereCast(origin, 0.5f, dir, out hit, max, mask, triggers),
            // Upright, cap centres 0.5 above and below: it reaches as far sideways as the sphere does.
            Cast.Capsule => _scene.Physics.CapsuleCast(origin - new Vector3(0, 0.5f, 0), origin + new Vector3(0, 0.5f, 0), 0.5f, dir, out hit, max, mask, triggers),
            _ => _scene.Physics.BoxCast(origin, new Vector3(0.5f), dir, out hit, Quaternion.Identity, max, mask, triggers),
        };

    [Theory]
    [InlineData(Cast.Sphere)]
    [InlineData(Cast.Capsule)]
    [InlineData(Cast.Box)]
    public void SweepsStopAtTheFirstSolidOnTheirLayers(Cast kind)
    {
        // Near faces stand at 2.5 for the trigger, 4.5 for the glass and 7.5 for the wall, so each
        // filter setting below gives a different first hit.
        _scene.Box("Zone", new Vector3(3, 0, 0), trigger: true);
        _scene.Box("Glass", new Vector3(5, 0, 0)).Layer = 9;
        _scene.Box("Wall", new Vector3(8, 0, 0), new Vector3(1, 4, 4));

        Assert.True(Sweep(kind, Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Glass", hit.Collider.Name);
        // Its front face is at 4.5; the shape's front is 0.5 ahead of its centre.
        Assert.Equal(4f, hit.Distance, 2);
        Near(-Vector3.UnitX, hit.Normal, 1e-2f);
        Assert.Equal(4.5f, hit.Point.X, 2);

        // Clearing bit 9 hides the glass's layer and leaves the others visible.
        Assert.True(Sweep(kind, Vector3.Zero, Vector3.UnitX, out hit, mask: ~(1 << 9)));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.True(Sweep(kind, Vector3.Zero, Vector3.UnitX, out hit, triggers: true));
        Assert.Equal("Zone", hit.Collider.Name);
        // With trigger and glass left out, the wall is 7 away and out of a range of 3.5.
        Assert.False(Sweep(kind, Vector3.Zero, Vector3.UnitX, out _, max: 3.5f, mask: ~(1 << 9)));
        Assert.False(Sweep(kind, Vector3.Zero, -Vector3.UnitX, out _));
    }

    [Fact]
    public void ManyHitVariantsAgreeWithTheirAllocatingForms()
    {
        for (int i = 0; i < 5; i++) _scene.Box($"Box{i}", new Vector3(0, 0, 3 + 2 * i));
        var buffer = new RaycastHit[3];

        // Five boxes lie on the ray but the buffer holds three: the count stops at its length and
        // the nearest ones fill it in order.
        int rays = _scene.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer);
        Assert.Equal(3, rays);
        Assert.Equal(new[] { "Box0", "Box1", "Box2" }, buffer.Select(h => h.Collider.Name));
        Assert.Equal(5, _scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);

        // Near faces are at 2.5, 4.5, 6.5 and 8.5, each met 0.25 sooner by the sphere. Box3 would
        // come at 8.25, just past the range of 8.
        var swept = _scene.Physics.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitZ, 8f);
        Assert.Equal(new[] { "Box0", "Box1", "Box2" }, swept.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 2.25f, 4.25f, 6.25f }, swept.Select(h => MathF.Round(h.Distance, 2)));
        Assert.Equal(3, _scene.Physics.SphereCastNonAlloc(Vector3.Zero, 0.25f, Vector3.UnitZ, buffer));
        Assert.All(buffer, h => Assert.True(h.Normal.Z < -0.99f, $"normal {h.Normal}"));

        var touching = new Collider[8];
        // The query spans z from 4.4 to 9.6, between the end of Box0 at 3.5 and the start of Box4
        // at 10.5. Names are sorted before comparing, so the order of overlaps does not matter.
        int boxes = _scene.Physics.OverlapBoxNonAlloc(new Vector3(0, 0, 7), new Vector3(0.5f, 0.5f, 2.6f), touching, Quaternion.Identity);
        Assert.Equal(new[] { "Box1", "Box2", "Box3" }, touching.Take(boxes).Select(c => c.Name).Order());
        Assert.Equal(boxes, _scene.Physics.OverlapBox(new Vector3(0, 0, 7), new Vector3(0.5f, 0.5f, 2.6f), Quaternion.Identity).Length);
        int caps = _scene.Physics.OverlapCapsuleNonAlloc(new Vector3(0, 0, 3), new Vector3(0, 0, 5), 0.4f, touching);
        Assert.Equal(new[] { "Box0", "Box1" }, touching.Take(caps).Select(c => c.Name).Order());
        Assert.True(_scene.Physics.CheckCapsule(new Vector3(0, 0, 3), new Vector3(0, 0, 5), 0.4f));
        Assert.False(_scene.Physics.CheckCapsule(new Vector3(2, 0, 3), new Vector3(2, 0, 5), 0.4f));
        // The gap between Box0 and Box1 runs from 3.5 to 4.5; this box fills 3.6 to 4.4 and
        // touches neither.
        Assert.False(_scene.Physics.CheckBox(new Vector3(0, 0, 4), new Vector3(0.4f), Quaternion.Identity));
        // Turned 45 degrees the same box reaches 0.57 along z and touches both neighbours.
        Assert.True(_scene.Physics.CheckBox(new Vector3(0, 0, 4), new Vector3(0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)));
        Assert.Equal(0, _scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4), 0.45f, touching));
    }

    [Fact]
    public void ABodySweepsItsOwnShapeAndIgnoresItself()
    {
        var crate = _scene.Box("Crate", Vector3.Zero);
        var child = _scene.Box("Handle", new Vector3(0, 0, 0.8f), new Vector3(0.2f));
        child.Transform.SetParent(crate.Transform);
        var rb = PhysicsScene.Body(crate, gravity: false);
        _scene.Box("Wall", new Vector3(0, 0, 5));

        // The handle sits 0.2 ahead of the crate's front, so a sweep that did not ignore the
        // body's own colliders would stop there and not at the wall.
        Assert.True(rb.SweepTest(Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The handle leads: its front is at 0.9, the wall's face at 4.5.
        Assert.Equal(3.6f, hit.Distance, 2);
        Assert.False(rb.SweepTest(Vector3.UnitZ, out _, 3f));
    }

    [Fact]
    public void ClosestPointAndPenetrationMeasureAgainstTheRealShape()
    {
        var box = _scene.Box("Box", Vector3.Zero, new Vector3(2f)).GetComponent<BoxCollider>()!;
        Near(new Vector3(1, 0.5f, 0), box.ClosestPoint(new Vector3(3, 0.5f, 0)), 1e-3f);
        // A point inside the box is its own closest point and is not pushed out to a face.
        Near(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)), 1e-6f);

        var ball = _scene.Sphere("Ball", new Vector3(5, 0, 0)).GetComponent<SphereCollider>()!;
        // The ball is tested at the pose passed in, not at its place at x = 5. Its surface reaches
        // 1.3 - 0.5 = 0.8, which is 0.2 inside the face at 1, and the direction moves the first
        // collider out of the second.
        Assert.True(_scene.Physics.ComputePenetration(ball, new Vector3(1.3f, 0, 0), Quaternion.Identity, box, out var dir, out float depth));
        Near(Vector3.UnitX, dir, 1e-3f);
        Assert.Equal(0.2f, depth, 3);
        Assert.False(_scene.Physics.ComputePenetration(ball, new Vector3(1.6f, 0, 0), Quaternion.Identity, box, out _, out _));
    }

    /// <summary>A ramp of two triangles rising 1 m over 4 m along +x, 4 m wide, wound to face up.</summary>
    private static Mesh Ramp()
    {
        var a = new Vector3(0, 0, -2);
        var b = new Vector3(4, 1, -2);
        var c = new Vector3(4, 1, 2);
        var d = new Vector3(0, 0, 2);
        // The order sets the facing: for a, c, b the product (c - a) × (b - a) is (-4, 16, 0),
        // which points up, and a, d, c gives the same. Swapping two corners would turn that
        // triangle face down.
        var p = new[] { a, c, b, a, d, c };
        var n = Enumerable.Repeat(Vector3.Normalize(new Vector3(-1, 4, 0)), 6).ToArray();
        return new Mesh("Ramp", p, n, Enumerable.Repeat(Color.White, 6).ToArray());
    }

    [Fact]
    public void AMeshColliderIsSolidGroundForRaysBodiesAndWalkers()
    {
        var ramp = _scene.World.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0, 10);
        ramp.AddComponent<MeshCollider>().mesh = Ramp();

        // The surface height is x / 4, so at x = 2 it is 0.5 and a ray from 5 travels 4.5. At z =
        // 10.5 it lands inside one triangle, clear of the shared diagonal.
        Assert.True(_scene.Physics.Raycast(new Vector3(2, 5, 10.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Near(Vector3.Normalize(new Vector3(-1, 4, 0)), hit.Normal, 1e-3f);
        Assert.False(_scene.Physics.Raycast(new Vector3(5, 5, 10), -Vector3.UnitY, out _));

        var crate = PhysicsScene.Body(_scene.Box("Crate", new Vector3(2, 2f, 10)));
        _scene.Seconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.9f, 1.3f);

        var walker = _scene.World.CreateObject("Walker");
        walker.Transform.Position = new Vector3(3.5f, 3f, 9f);
        var cc = walker.AddComponent<CharacterController>();
        // Raises the controller's shape by 1 so that the object's own position lies near the feet,
        // which is what the height check reads.
        cc.center = new Vector3(0, 1f, 0);
        for (int i = 0; i < 90; i++) { cc.Move(new Vector3(0, -3f, 0) * PhysicsScene.Frame); _scene.Frames(1); }
        // The ramp is 3.5 / 4 = 0.875 high here; the upper bound adds the skin width because the
        // controller may rest that far off the surface.
        Assert.True(cc.isGrounded);
        // Standing on the slope (14 degrees): the feet rest near the surface at x = 3.5.
        Assert.InRange(walker.Transform.Position.Y, 0.875f - 0.05f, 0.875f + cc.skinWidth + 0.15f);
    }
}
