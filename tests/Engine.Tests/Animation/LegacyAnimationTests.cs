/*
 * Exercises clip sampling and the playback component on one two-track door clip from DoorOpen.
 * Some tests pose objects directly with SampleAnimation; others add the component to an object,
 * advance the world with _w.Run, and then read the transforms, isPlaying and the log. The second
 * track finds its target by name, so tests that check the swing first create a child called
 * "Hinge". xUnit builds a new instance of the class for each case, so _w and its world are never
 * shared between cases.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using LegacyAnimation = Velmora.Engine.Animation.Animation;

namespace Velmora.Engine.Tests.Animation;

public sealed class LegacyAnimationTests
{
    private readonly AnimationWorld _w = new();

    /// <summary>A door: the frame slides up a little while the hinge child swings open 110 degrees.</summary>
    private static AnimationClip DoorOpen() => new AnimationClip { name = "open" }
        .Position("", (0f, Vector3.Zero), (1f, new Vector3(0, 0.2f, 0)), (3f, new Vector3(0, 0.2f, 2f)))
        .Rotation("Hinge", (0f, Vector3.Zero), (2f, new Vector3(0, 110f, 0)));

    /// <summary>
    /// The frame has keys at 0, 1 and 3 s and the hinge at 0 and 2 s, so each track is interpolated
    /// on its own keys. At 0.5 s the hinge is a quarter through, 110 * 0.25 = 27.5; at 2 s the
    /// frame is halfway through its second segment, z = 1. Times -1 and 9 give the first and last
    /// keys.
    /// </summary>
    [Theory]
    // time, expected frame position, expected hinge yaw
    [InlineData(0.5f, 0f, 0.1f, 0f, 27.5f)]
    [InlineData(1f, 0f, 0.2f, 0f, 55f)]
    [InlineData(2f, 0f, 0.2f, 1f, 110f)]
    [InlineData(-1f, 0f, 0f, 0f, 0f)]
    [InlineData(9f, 0f, 0.2f, 2f, 110f)]
    public void ClipSamplesLinearlyBetweenKeysAndHoldsOutsideThem(float time, float x, float y, float z, float yaw)
    {
        var door = _w.World.CreateObject("Door");
        var hinge = _w.World.CreateObject("Hinge", door.Transform);

        DoorOpen().SampleAnimation(door, time);

        AssertNear(new Vector3(x, y, z), door.Transform.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, yaw, 0), hinge.Transform.LocalRotation) < 0.01f,
            $"hinge at {hinge.Transform.LocalEulerAngles}, expected yaw {yaw}");
    }

    [Fact]
    public void EulerKeysSwingPastHalfATurnTheLongWay()
    {
        var go = _w.World.CreateObject("Gate");
        var clip = new AnimationClip().Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 270f, 0)));
        clip.SampleAnimation(go, 0.5f);
        // A shortest-path blend would go -45; the keys say 135.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 135f, 0), go.Transform.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The last frame key sets the 3 s length, and the hinge holds 110 from 2 s on. Loop at 4.5 s
    /// samples 1.5 s: z = 0.5 and yaw = 110 * 0.75 = 82.5. PingPong runs backwards after 3 s, so 4
    /// s samples 2 s and 5 s samples 1 s. Only Once stops playing at the end; ClampForever holds
    /// the same pose but still reports playing.
    /// </summary>
    [Theory]
    // wrap mode, seconds run of the 3 s clip, expected frame z and hinge yaw, still playing
    [InlineData(WrapMode.Once, 1.5f, 0.5f, 82.5f, true)]
    [InlineData(WrapMode.Once, 4f, 2f, 110f, false)]
    [InlineData(WrapMode.ClampForever, 4f, 2f, 110f, true)]
    [InlineData(WrapMode.Loop, 4.5f, 0.5f, 82.5f, true)]
    [InlineData(WrapMode.PingPong, 4f, 1f, 110f, true)]
    [InlineData(WrapMode.PingPong, 5f, 0f, 55f, true)]
    public void ComponentPlaysTheClipOnItsTransformsByWrapMode(WrapMode mode, float run, float z, float yaw, bool playing)
    {
        var door = _w.World.CreateObject("Door");
        var hinge = _w.World.CreateObject("Hinge", door.Transform);
        var anim = new LegacyAnimation { clip = DoorOpen(), wrapMode = mode };
        door.AddComponent(anim);

        _w.Run(run);

        Assert.Equal(playing, anim.isPlaying);
        Assert.Equal(z, door.Transform.LocalPosition.Z, 2);
        // The 0.1 degree tolerance is wider than the 0.01 used for directly sampled poses, because
        // here the clip time comes from running the world.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, yaw, 0), hinge.Transform.LocalRotation) < 0.1f,
            $"hinge at {hinge.Transform.LocalEulerAngles}, expected yaw {yaw}");
    }

    [Fact]
    public void NegativeSpeedPlaysTheClipBackToItsStart()
    {
        var door = _w.World.CreateObject("Door");
        var hinge = _w.World.CreateObject("Hinge", door.Transform);
        // Automatic play is off so that adding the component does not start the clip before the
        // speed is set.
        var anim = new LegacyAnimation { playAutomatically = false };
        anim.AddClip(DoorOpen());
        door.AddComponent(anim);

        anim.speed = -1f;
        Assert.True(anim.Play("open"));
        // No time has run yet, so Play itself must place the door at the clip's end when the speed
        // is negative.
        AssertNear(new Vector3(0, 0.2f, 2f), door.Transform.LocalPosition);

        // Slightly longer than the 3 s clip, so playback passes the start and ends there.
        _w.Run(3.2f);

        Assert.False(anim.isPlaying);
        AssertNear(Vector3.Zero, door.Transform.LocalPosition);
        Assert.True(MathUtil.Angle(Quaternion.Identity, hinge.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void PlayByMissingNameOrMissingChildIsReportedOnce()
    {
        var door = _w.World.CreateObject("Door");
        // No Hinge child is created here, which leaves the rotation track without a target.
        var anim = new LegacyAnimation { clip = DoorOpen() };
        door.AddComponent(anim);

        Assert.False(anim.Play("close"));
        Assert.False(anim.Play("close"));
        _w.Run(0.5f);

        Assert.Single(_w.World.Log.Lines, l => l.Contains("no clip named 'close'"));
        Assert.Single(_w.World.Log.Lines, l => l.Contains("no child 'Hinge'"));
        // The failed Play calls leave the automatically started clip running, and the frame track
        // still works without the hinge: 0.5 s gives y = 0.2 * 0.5 = 0.1.
        Assert.Equal(0.1f, door.Transform.LocalPosition.Y, 2);
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void DisabledComponentStopsPlaying()
    {
        var door = _w.World.CreateObject("Door");
        _w.World.CreateObject("Hinge", door.Transform);
        var anim = new LegacyAnimation { clip = DoorOpen() };
        door.AddComponent(anim);
        _w.Run(0.5f);
        anim.Enabled = false;
        // Vector3 is a value type, so this is a snapshot that later movement cannot change, and
        // the exact comparison below is meaningful.
        var held = door.Transform.LocalPosition;

        _w.Run(1f);

        Assert.False(anim.isPlaying);
        Assert.Equal(held, door.Transform.LocalPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
