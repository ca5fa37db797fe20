/*
 * Checks where MiniMap.MapPoint draws a world position, how MiniMap.ClampToArea holds a far point
 * inside the map, and what NavigationMarker.Locate works out for a destination. Tests that need a
 * scene build a bare world from ModelContent and call the methods directly for a 1280 by 720
 * screen, without stepping frames. In the world +Z is north and +X is east; on the screen y grows
 * downwards, so up is (0, -1). The two theories take their cases from the tables above them.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Minimap;

namespace Velmora.Game.Tests.Minimap;

/// <summary>The corner map following and turning with its target, and the HUD arrow pointing at the destination.</summary>
public sealed class MiniMapTests
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// Turns clockwise seen from above, as a compass does: 0 degrees leaves forward at +Z (north),
    /// and 90 degrees brings it to +X (east).
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    public static TheoryData<string, float, bool, Vector3, Vector2> Directions => new()
    {
        // Target heading, map turning, a point's offset from the target → unit direction on screen (x right, y down).
        { "north up, a point north", 0f, true, new Vector3(0, 0, 50), new Vector2(0, -1) },
        { "heading east, a point east is ahead", 90f, true, new Vector3(50, 0, 0), new Vector2(0, -1) },
        { "heading east, a point north is on the left", 90f, true, new Vector3(0, 0, 50), new Vector2(-1, 0) },
        { "heading south, a point east is on the left", 180f, true, new Vector3(50, 0, 0), new Vector2(-1, 0) },
        { "heading west, a point south is on the left", 270f, true, new Vector3(0, 0, -50), new Vector2(-1, 0) },
        { "not turning, heading east, north stays up", 90f, false, new Vector3(0, 0, 50), new Vector2(0, -1) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_map_centres_on_its_target_and_turns_with_its_heading(string what, float heading, bool rotate, Vector3 offset, Vector2 expected)
    {
        var world = ModelContent.NewWorld();
        var target = world.CreateObject("Car");
        // Away from the origin on both axes, so a map that ignored the target's position would not
        // pass by chance.
        target.Transform.Position = new Vector3(300, 0, -120);
        target.Transform.Rotation = Yaw(heading);
        var map = world.CreateObject("Minimap").AddComponent<MiniMap>();
        map.target = target.Transform;
        map.rotate = rotate;
        map.metresAcross = 200f;
        var area = map.Area(W, H);
        var centre = map.MapPoint(target.Transform.Position, W, H);
        Assert.True(Vector2.Distance(centre, area.Center) < 0.01f, $"{what}: the target sits at {centre}, not the middle {area.Center}");
        var d = map.MapPoint(target.Transform.Position + offset, W, H) - centre;
        Assert.True(Vector2.Distance(Vector2.Normalize(d), expected) < 1e-3f, $"{what}: drawn towards {Vector2.Normalize(d)}");
        // The map's width covers metresAcross, so 50 m of 200 m must come out as a quarter of the
        // width. This is why each offset in Directions is 50 m long.
        Assert.Equal(50f * area.Width / 200f, d.Length(), 2);

        // It follows: the target moves on, and stays in the middle with the point keeping its place relative to it.
        target.Transform.Position += new Vector3(-80, 0, 33);
        Assert.True(Vector2.Distance(map.MapPoint(target.Transform.Position, W, H), area.Center) < 0.01f);
        Assert.True(Vector2.Distance(map.MapPoint(target.Transform.Position + offset, W, H) - area.Center, d) < 0.01f);
    }

    [Fact]
    public void A_destination_off_the_map_is_kept_on_its_rim_in_its_direction()
    {
        var area = new Rect(18, 492, 210, 210);
        var far = area.Center + new Vector2(800, -400);
        // The area's centre is (123, 597) and its right side 228. The far point lies 800 right and
        // 400 up, so scaling it towards the centre until it meets the 5-pixel inset gives (223,
        // 547): 100 right, 50 up, slope -0.5. Clamping x and y separately would give a slope of -1
        // and put the marker in the wrong direction.
        var held = MiniMap.ClampToArea(far, area, 5f);
        Assert.Equal(area.Right - 5f, held.X, 3);
        Assert.Equal(-0.5f, (held.Y - area.Center.Y) / (held.X - area.Center.X), 3);
        var near = area.Center + new Vector2(10, 20);
        Assert.Equal(near, MiniMap.ClampToArea(near, area, 5f));
    }

    public static TheoryData<string, Vector3, bool, Vector2> Destinations => new()
    {
        // The camera stands at the origin looking north; the destination's place → on screen, arrow direction.
        { "ahead", new Vector3(0, 0, 200), true, new Vector2(0, -1) },
        { "to the east", new Vector3(300, 0, 0), false, new Vector2(1, 0) },
        { "to the west", new Vector3(-300, 0, 10), false, new Vector2(-1, 0) },
        { "behind to the east", new Vector3(100, 0, -300), false, new Vector2(1, 0) },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void The_edge_arrow_points_the_way_to_the_destination(string what, Vector3 place, bool onScreen, Vector2 pointing)
    {
        var world = ModelContent.NewWorld();
        var camGo = world.CreateObject("Camera");
        camGo.Transform.Position = new Vector3(0, 1.5f, 0);
        var cam = camGo.AddComponent<Camera>();
        var marker = world.CreateObject("Destination");
        marker.Transform.Position = place;
        var nav = world.CreateObject("Hud").AddComponent<NavigationMarker>();
        nav.view = cam;
        // A plain object called Destination does not count; the marker component added below makes
        // it one. The results are refreshed by Locate, so it is called again after each change.
        nav.Locate(W, H);
        Assert.False(nav.HasDestination, "pointing at a destination before there is one");
        marker.AddComponent<MiniMapMarker>().kind = MarkerKind.Destination;
        nav.Locate(W, H);
        Assert.True(nav.HasDestination);
        Assert.Equal(onScreen, nav.OnScreen);
        if (onScreen)
        {
            var s = cam.WorldToScreenPoint(place, W, H);
            Assert.True(Vector2.Distance(nav.Position, new Vector2(s.X, s.Y)) < 0.5f, $"{what}: drawn at {nav.Position}, the place shows at {s}");
        }
        else
        {
            // 0.95 lets the arrow stray about 18 degrees from the expected direction, which leaves
            // room for the eye standing 1.5 m above the destination.
            Assert.True(Vector2.Dot(nav.Pointing, pointing) > 0.95f, $"{what}: points {nav.Pointing}");
            float m = nav.edgeMargin;
            bool onEdge = MathF.Abs(nav.Position.X - m) < 0.5f || MathF.Abs(nav.Position.X - (W - m)) < 0.5f
                || MathF.Abs(nav.Position.Y - m) < 0.5f || MathF.Abs(nav.Position.Y - (H - m)) < 0.5f;
            Assert.True(onEdge, $"{what}: the arrow at {nav.Position} is not on the screen's edge");
        }
        // Measured in three dimensions from the camera, height included: 200 m ahead and 1.5 m
        // down is about 200.006 m.
        Assert.Equal(Vector3.Distance(camGo.Transform.Position, place), nav.Distance, 2);

        // Switching the destination off leaves nothing to point at.
        marker.SetActive(false);
        nav.Locate(W, H);
        Assert.False(nav.HasDestination);
    }
}
