/*
 * Checks Transform and MathUtil against positions and directions worked out by hand: Euler angles,
 * parent and child space, LookAt, RotateAround and the Euler round trip. Comparisons go through
 * Near, since rotations leave small float errors.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, -1f, 0f)]
    public void Euler_angles_turn_forward_the_left_handed_way(float pitch, float yaw, float fx, float fy, float fz)
    {
        var w = TestWorld.Create();
        var t = w.CreateObject("a").Transform;
        // Angles are in degrees. Forward starts at +Z; a yaw of 90 turns it to +X and a pitch of
        // 90 tips it down to -Y.
        t.EulerAngles = new Vector3(pitch, yaw, 0);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Child_world_position_follows_parent_and_reparenting_keeps_it()
    {
        var w = TestWorld.Create();
        var p = w.CreateObject("p").Transform;
        var c = w.CreateObject("c", p).Transform;
        p.Position = new Vector3(10, 0, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        c.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is doubled by the parent's scale, turned to (2, 0, 0) by its
        // yaw, then moved by 10 to x = 12.
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        // One world unit forward is half a local unit, because the inherited scale is 2.
        Near(new Vector3(0, 0, 0.5f), c.InverseTransformPoint(c.Position + c.Forward));
        // Without a parent, local values equal world values, so the inherited scale has to move
        // into LocalScale.
        c.SetParent(null);
        Near(new Vector3(12, 0, 0), c.Position);
        Near(new Vector3(2, 2, 2), c.LocalScale);
    }

    [Fact]
    public void LookAt_and_RotateAround()
    {
        var w = TestWorld.Create();
        var t = w.CreateObject("a").Transform;
        t.Position = new Vector3(0, 0, -5);
        t.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, t.Forward);
        // A quarter turn about Y takes +Z to +X, so (0, 0, -5) moves to (-5, 0, 0) and the forward
        // direction turns from +X to -Z.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(-5, 0, 0), t.Position);
        Near(new Vector3(0, 0, -1), t.Forward);
    }

    [Fact]
    public void Euler_round_trip()
    {
        var e = new Vector3(20, 130, 15);
        var back = MathUtil.ToEuler(MathUtil.Euler(e));
        // Compares the angles and not the rotations, so the input must be the triple that ToEuler
        // picks among equivalent ones.
        Near(e, back);
    }
}
