/*
 * Checks rays, sphere casts and overlap queries against colliders whose hit distance, point and
 * normal can be worked out by hand. Each test places a few shapes, mostly along +z or across x
 * from the origin, and queries the world directly, usually without running a frame. Boxes are 1 m
 * cubes unless a size is given, so a box centred at z = 4 is hit at 3.5. Filters by layer,
 * trigger, active state and range are tested by which collider is named.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private const float Tol = 1e-4f;
    private readonly PhysicsScene _scene = new();

    /// <summary>
    /// Compares by the distance between the two points or vectors, not component by component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void RaycastGivesTheNearestHitAndRaycastAllEveryHitNearestFirst()
    {
        // Created farthest first, so neither creation order nor its reverse gives the expected
        // Near, Middle, Far.
        _scene.Box("Far", new Vector3(0, 0, 10));
        _scene.Box("Near", new Vector3(0, 0, 4));
        _scene.Box("Middle", new Vector3(0, 0, 7));

        // The direction has length 2, yet the distance is 3.5: it is measured in world units, not
        // in multiples of the direction.
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 4);
        Near(new Vector3(0, 0, 3.5f), hit.Point);
        Near(-Vector3.UnitZ, hit.Normal);

        var all = _scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "Near", "Middle", "Far" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 3.5f, 6.5f, 9.5f }, all.Select(h => MathF.Round(h.Distance, 4)));

        // A range of 7 takes in the faces at 3.5 and 6.5 but not 9.5. The 3.4 below ends just
        // short of the first face.
        Assert.Equal(2, _scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, maxDistance: 7f).Length);
        Assert.False(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance: 3.4f));
        Assert.False(_scene.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
    }

    /// <summary>
    /// Bit n of the mask lets layer n be hit. "Near" stays on layer 0, so a mask without bit 0
    /// looks straight through it to the boxes behind, and a mask of 0 hits nothing.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, "Near")]
    [InlineData(1 << 0, "Near")]
    [InlineData(1 << 8, "Middle")]
    [InlineData((1 << 8) | (1 << 9), "Middle")]
    [InlineData(1 << 9, "Far")]
    [InlineData(0, null)]
    public void TheLayerMaskPicksWhichLayersCanBeHit(int mask, string? expected)
    {
        _scene.Box("Near", new Vector3(0, 0, 4));
        _scene.Box("Middle", new Vector3(0, 0, 7)).Layer = 8;
        _scene.Box("Far", new Vector3(0, 0, 10)).Layer = 9;

        bool any = _scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, layerMask: mask);

        // The hit is read only when the ray reported one, so a miss compares as null.
        Assert.Equal(expected, any ? hit.Collider.Name : null);
        // A wide mask returns several boxes, so only the expected name is counted.
        Assert.Equal(expected is null ? 0 : 1, _scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, layerMask: mask)
            .Count(h => h.Collider.Name == expected));
    }

    [Fact]
    public void LayerNamesMapToMaskBits()
    {
        var physics = _scene.Physics;
        physics.SetLayerName(27, "RaycastTestsLayer");
        Assert.Equal(27, physics.NameToLayer("RaycastTestsLayer"));
        Assert.Equal("RaycastTestsLayer", physics.LayerToName(27));
        // Bits 27, 4 and 0 come from the three known names; the unknown one adds no bit and raises
        // no error.
        Assert.Equal((1 << 27) | (1 << 4) | 1, physics.GetMask("RaycastTestsLayer", "Water", "Default", "no such layer"));
        Assert.Equal(2, physics.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, physics.NameToLayer("UI"));
        Assert.Equal(-1, physics.NameToLayer("no such layer"));
        // Layer 3 may not be named by game code, and a name already in use, here by layer 4, is
        // refused for another layer.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayerName(3, "Mine"));
        Assert.Throws<ArgumentException>(() => physics.SetLayerName(28, "Water"));
        // Names belong to one world: another world does not see them.
        Assert.Equal(-1, new PhysicsScene().Physics.NameToLayer("RaycastTestsLayer"));
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        _scene.Box("Zone", new Vector3(0, 0, 3), trigger: true);
        _scene.Box("Wall", new Vector3(0, 0, 6));

        // The ray does not stop at the trigger in front but goes on to the wall behind it.
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var solid));
        Assert.Equal("Wall", solid.Collider.Name);
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var any, hitTriggers: true));
        Assert.Equal("Zone", any.Collider.Name);
        Assert.Single(_scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(2, _scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hitTriggers: true).Length);
    }

    /// <summary>
    /// Built in code because vectors and square roots cannot be written as attribute arguments.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, float, Vector3> Boxes
    {
        get
        {
            // Half the diagonal of a unit square, 0.707. A cube turned 45 degrees has its corner
            // at x = -s; a ray 0.2 to the side enters at x = -(0.707 - 0.2), so after 10 - 0.507 =
            // 9.493.
            float s = MathF.Sqrt(0.5f);
            // A 90 degree yaw swings the 4 m length from x to z, so the half width along x drops
            // from 2 to 0.5 and the distance grows from 8 to 9.5. In the last row the ray aims at
            // the centre from z = -10 and meets the face at z = -0.5 after 95% of the way, about
            // 10.62.
            return new()
            {
                // euler degrees, local scale, parent scale, ray origin, ray direction, distance, normal
                { Vector3.Zero, new Vector3(4, 1, 1), Vector3.One, new Vector3(-10, 0, 0), Vector3.UnitX, 8f, -Vector3.UnitX },
                { new Vector3(0, 90, 0), new Vector3(4, 1, 1), Vector3.One, new Vector3(-10, 0, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
                { new Vector3(0, 90, 0), new Vector3(4, 1, 1), Vector3.One, new Vector3(0, 0, -10), Vector3.UnitZ, 8f, -Vector3.UnitZ },
                { new Vector3(0, 45, 0), Vector3.One, Vector3.One, new Vector3(-10, 0, 0.2f), Vector3.UnitX, 10f - (s - 0.2f), new Vector3(-s, 0, s) },
                { Vector3.Zero, Vector3.One, new Vector3(2), new Vector3(-10, 0, 0), Vector3.UnitX, 9f, -Vector3.UnitX },
                // Rolled 30 degrees the tall box's bottom face swings past x = 0, so the ray enters its -X side.
                { new Vector3(0, 0, 30), new Vector3(1, 3, 1), Vector3.One, new Vector3(0, -10, 0), Vector3.UnitY, 9f, new Vector3(-MathF.Cos(MathF.PI / 6), -0.5f, 0) },
                { Vector3.Zero, Vector3.One, Vector3.One, new Vector3(3, 4, -10), new Vector3(-3, -4, 10), MathF.Sqrt(9 + 16 + 100) * (1f - 0.05f), -Vector3.UnitZ },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void RaysMeetTurnedAndScaledBoxesExactly(Vector3 euler, Vector3 scale, Vector3 parentScale, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var parent = _scene.World.CreateObject("Parent");
        parent.Transform.LocalScale = parentScale;
        var box = _scene.Box("Box", Vector3.Zero);
        // Keeping the local values lets the parent's scale multiply the box's own; keeping the
        // world pose would cancel it out.
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        box.Transform.LocalEulerAngles = euler;
        box.Transform.LocalScale = scale;

        Assert.True(_scene.Physics.Raycast(origin, dir, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Near(normal, hit.Normal, 1e-3f);
        // Some rows give directions that are not unit length, so the direction is normalised
        // before it is multiplied by the distance.
        Near(origin + Vector3.Normalize(dir) * distance, hit.Point, 1e-3f);
    }

    /// <summary>
    /// Axis 0, 1 or 2 lays the capsule along x, y or z. Radius 0.5 and height 3 put the tips at 1.5
    /// and the cap centres at 1. The ray at y = 1.25 passes 0.25 above a cap centre, so it enters
    /// sqrt(0.25 - 0.0625) = 0.433 before it: 10 - 0.433 = 9.567. The last ray runs 0.6 off the
    /// axis, outside the radius.
    /// </summary>
    [Theory]
    // capsule axis, ray origin, ray direction, distance, normal
    [InlineData(1, 0f, 10f, 0f, 0f, -1f, 0f, 8.5f, 0f, 1f, 0f)]
    [InlineData(1, -10f, 1f, 0f, 1f, 0f, 0f, 9.5f, -1f, 0f, 0f)]
    [InlineData(1, -10f, 1.25f, 0f, 1f, 0f, 0f, 9.5669873f, -0.8660254f, 0.5f, 0f)]
    [InlineData(0, -10f, 0f, 0f, 1f, 0f, 0f, 8.5f, -1f, 0f, 0f)]
    [InlineData(0, 1f, -10f, 0f, 0f, 1f, 0f, 9.5f, 0f, -1f, 0f)]
    [InlineData(2, 0f, 0f, -10f, 0f, 0f, 1f, 8.5f, 0f, 0f, -1f)]
    [InlineData(2, 0.6f, 0f, -10f, 0f, 0f, 1f, float.NaN, 0f, 0f, 0f)]
    public void RaysMeetCapsulesOnTheirSidesAndCaps(int axis, float ox, float oy, float oz, float dx, float dy, float dz,
        float distance, float nx, float ny, float nz)
    {
        var go = _scene.World.CreateObject("Capsule");
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 3f;
        cap.direction = axis;

        bool any = _scene.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit);

        // NaN marks a row that must miss. It never equals itself, so it has to be tested with
        // IsNaN.
        if (float.IsNaN(distance)) { Assert.False(any); return; }
        Assert.True(any);
        Assert.Equal(distance, hit.Distance, 4);
        Near(new Vector3(nx, ny, nz), hit.Normal, 1e-4f);
    }

    [Fact]
    public void SpheresUseTheirLargestScale()
    {
        var ball = _scene.Sphere("Ball", new Vector3(0, 0, 0));
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(_scene.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var hit));
        // The y scale of 3 makes the radius 1.5 in all directions, so even a ray along x, where
        // the scale is 1, hits at 10 - 1.5.
        Assert.Equal(8.5f, hit.Distance, 4);
        Near(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void ARayStartingInsideAColliderPassesOutOfIt()
    {
        _scene.Box("Room", Vector3.Zero, new Vector3(4));
        _scene.Box("Target", new Vector3(0, 0, 5));
        // The ray starts at the room's centre, and the room's far side at z = 2 is not reported.
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Target", hit.Collider.Name);
    }

    [Fact]
    public void DisabledAndInactiveCollidersAreNotHitAndMovedOnesAreHitWhereTheyAre()
    {
        var a = _scene.Box("A", new Vector3(0, 0, 3));
        var b = _scene.Box("B", new Vector3(0, 0, 6));
        var holder = _scene.World.CreateObject("Holder");
        var c = _scene.Box("C", new Vector3(0, 0, 9));
        c.Transform.SetParent(holder.Transform);

        // Two different ways to take a collider out: switching off its whole object, or only the
        // component.
        a.SetActive(false);
        b.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("C", hit.Collider.Name);
        Assert.Equal(8.5f, hit.Distance, 4);

        // Moving the parent, or changing the size, rebuilds the static collider's cached shape.
        holder.Transform.Position = new Vector3(0, 0, -7f);
        _scene.Frames(3);
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The parent moved by -7, so C is now centred at z = 2 with its face at 1.5.
        Assert.Equal(1.5f, hit.Distance, 4);
        // Doubling the depth brings the face to 2 - 1 = 1. No frame runs before the next ray, so a
        // size change must count at once.
        c.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 2);
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(1f, hit.Distance, 4);

        a.SetActive(true);
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(1f, hit.Distance, 4);
        // A is back with its face at 2.5, behind C. B is still disabled and must not appear.
        Assert.Equal(new[] { "C", "A" }, _scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Select(h => h.Collider.Name));
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.9f, true)]
    public void OverlapSphereIsExactAtABoxCorner(float radius, bool touches)
    {
        // The box corner is sqrt(3) * 0.5 = 0.866 away from the sphere centre; their bounds overlap either way.
        _scene.Box("Crate", Vector3.Zero, new Vector3(2));
        // Same place and size as the crate, so only the trigger flag decides whether it is found.
        _scene.Box("Zone", Vector3.Zero, new Vector3(2), trigger: true);
        var found = _scene.Physics.OverlapSphere(new Vector3(1.5f), radius);
        Assert.Equal(touches ? new[] { "Crate" } : Array.Empty<string>(), found.Select(c => c.Name));
        Assert.Equal(touches, _scene.Physics.CheckSphere(new Vector3(1.5f), radius));
        Assert.Equal(touches ? 2 : 0, _scene.Physics.OverlapSphere(new Vector3(1.5f), radius, hitTriggers: true).Length);
    }

    [Fact]
    public void SphereCastTouchesABoxEdgeWhereTheSphereFirstReachesIt()
    {
        _scene.Box("Crate", Vector3.Zero, new Vector3(2));
        // Centre height 1.3 passes 0.3 above the top edge at x = -1: contact when the centre is 0.4 short of it.
        Assert.True(_scene.Physics.SphereCast(new Vector3(-10, 1.3f, 0), 0.5f, Vector3.UnitX, out var hit));
        // The centre stops sqrt(0.5 * 0.5 - 0.3 * 0.3) = 0.4 before the edge: 10 - 1 - 0.4 = 8.6.
        Assert.Equal(8.6f, hit.Distance, 3);
        Near(new Vector3(-1, 1, 0), hit.Point, 1e-3f);
        // The normal points from the edge to the sphere's centre, (-0.4, 0.3) / 0.5, and is not
        // that of either face.
        Near(new Vector3(-0.8f, 0.6f, 0), hit.Normal, 1e-3f);

        // At height 0.2 the sphere meets the side face squarely, a radius before x = -1.
        Assert.True(_scene.Physics.SphereCast(new Vector3(-10, 0.2f, 0), 0.5f, Vector3.UnitX, out hit));
        Assert.Equal(8.5f, hit.Distance, 3);
        Near(-Vector3.UnitX, hit.Normal, 1e-3f);

        // At height 1.6 the centre passes 0.6 above the top, more than the radius.
        Assert.False(_scene.Physics.SphereCast(new Vector3(-10, 1.6f, 0), 0.5f, Vector3.UnitX, out _));
    }

    [Fact]
    public void HitsNameTheRigidBodyAndItsTransform()
    {
        var car = _scene.World.CreateObject("Car");
        car.Transform.Position = new Vector3(0, 0, 5);
        var rb = PhysicsScene.Body(car, kinematic: true);
        var door = _scene.Box("Door", Vector3.Zero);
        // The door lands on the car's origin at z = 5. The car has no collider of its own, so the
        // ray can only meet the door.
        door.Transform.SetParent(car.Transform, worldPositionStays: false);

        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(door.GetComponent<BoxCollider>(), hit.Collider);
        // A hit on a child's collider reports the body above it and that body's transform, not the
        // child's.
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(car.Transform, hit.Transform);

        // With the body disabled the hit has no Rigidbody, and its transform falls back to the
        // collider's own object.
        rb.Enabled = false;
        Assert.True(_scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Null(hit.Rigidbody);
        Assert.Same(door.Transform, hit.Transform);
    }
}
