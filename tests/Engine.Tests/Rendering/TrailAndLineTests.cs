/*
 * Steps a test world frame by frame and reads back what trail and line renderers hold. Trail adds
 * a configured TrailRenderer to a new object and Fly moves that object, so a trail test sets
 * limits, flies, then checks counts, times and positions. Index 0 is the oldest point and the
 * highest index the newest. The last two tests cover a line's local-space points and the effect
 * lists the renderer reads.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

public sealed class TrailAndLineTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no objects or elapsed time carry over.
    /// </summary>
    private readonly World _world = TestWorld.Create();

    private TrailRenderer Trail(float time = 0.5f, float minDistance = 0.1f, int maxPoints = 64)
    {
        var go = _world.CreateObject("bullet");
        var t = go.AddComponent<TrailRenderer>();
        t.time = time;
        t.minVertexDistance = minDistance;
        t.maxPoints = maxPoints;
        return t;
    }

    /// <summary>Moves the object along +X at <paramref name="speed"/> m/s for <paramref name="seconds"/>.</summary>
    private void Fly(TrailRenderer t, float speed, float seconds)
    {
        // Rounded because the float division can land just under a whole number, and truncating
        // would then lose a frame.
        int frames = (int)Math.Round(seconds / TestWorld.Frame);
        for (int i = 0; i < frames; i++)
        {
            t.Transform.Position += new Vector3(speed * TestWorld.Frame, 0, 0);
            _world.Step(TestWorld.Frame);
        }
    }

    /// <summary>
    /// At 6 m/s a frame covers 0.1 m, so 0.5 s gives 30 points. With a 0.25 m minimum the next
    /// point takes three frames (0.3 m): frames 1, 4, 7 up to 28, ten in all.
    /// </summary>
    [Theory]
    // speed m/s, min vertex distance: a point per frame while the step is longer, else every few frames
    [InlineData(6f, 0.05f, 30)]
    [InlineData(6f, 0.25f, 10)]
    [InlineData(0f, 0.1f, 1)]
    public void Records_a_point_each_time_the_object_has_moved_the_min_distance(float speed, float minDistance, int expected)
    {
        var t = Trail(time: 10f, minDistance: minDistance);
        Fly(t, speed, 0.5f);
        Assert.Equal(expected, t.PointCount);
        for (int i = 1; i < t.PointCount; i++)
            Assert.True(Vector3.Distance(t.GetPosition(i - 1), t.GetPosition(i)) >= minDistance - 1e-4f);
    }

    [Fact]
    public void Points_older_than_the_trail_time_fall_away_and_a_still_object_keeps_none()
    {
        var t = Trail(time: 0.25f, minDistance: 0.01f);
        Fly(t, 10f, 1f);
        // 0.25 s at 60 frames a second is 15 points, give or take one at the cut-off.
        Assert.InRange(t.PointCount, 14, 16);
        Assert.True(_world.Time.Now - t.GetTime(0) < 0.25f);
        // Outlasts the 0.25 s lifetime, so even the newest point expires and standing still adds
        // no replacement.
        Fly(t, 0f, 0.3f);
        Assert.Equal(0, t.PointCount);
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_points()
    {
        var t = Trail(time: 10f, minDistance: 0.01f, maxPoints: 8);
        Fly(t, 10f, 1f);
        Assert.Equal(8, t.PointCount);
        Assert.Equal(t.Transform.Position.X, t.GetPosition(7).X, 3);
        Assert.True(t.GetPosition(0).X < t.GetPosition(7).X);
    }

    [Fact]
    public void Time_scale_zero_holds_the_trail_and_clear_forgets_it()
    {
        var t = Trail(time: 0.3f, minDistance: 0.01f);
        Fly(t, 10f, 0.2f);
        int count = t.PointCount;
        _world.Time.TimeScale = 0f;
        // Two seconds of frames would outlive the 0.3 s trail if its age followed unscaled time.
        Fly(t, 0f, 2f);
        Assert.Equal(count, t.PointCount);
        t.Clear();
        Assert.Equal(0, t.PointCount);
    }

    [Fact]
    public void Line_points_in_local_space_follow_the_object_and_set_position_grows_the_list()
    {
        var go = _world.CreateObject("aim");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPosition(1, new Vector3(0, 0, 4));
        Assert.Equal(2, line.PointCount);
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var far = line.WorldPoint(1);
        // The 90 degree yaw turns local (0, 0, 4) into (4, 0, 0); adding the position (1, 2, 3)
        // gives (5, 2, 3).
        Assert.Equal(5f, far.X, 4);
        Assert.Equal(3f, far.Z, 4);
        line.positionCount = 1;
        Assert.Equal(1, line.PointCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(-1, Vector3.Zero));
    }

    [Fact]
    public void Effects_are_listed_for_the_renderer_only_while_enabled()
    {
        var t = Trail();
        var line = t.GameObject.AddComponent<LineRenderer>();
        var ps = t.GameObject.AddComponent<ParticleSystem>();
        var effects = _world.Render.Effects;
        Assert.Contains(t, effects.Trails);
        Assert.Contains(line, effects.Lines);
        Assert.Contains(ps, effects.ParticleSystems);
        t.GameObject.SetActive(false);
        Assert.Empty(effects.Trails);
        Assert.Empty(effects.Lines);
        Assert.Empty(effects.ParticleSystems);
    }
}
