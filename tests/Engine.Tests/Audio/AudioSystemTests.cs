/*
 * Checks how source settings and the listener's pose become a voice's volume and pan, and how
 * voices start, get ids and end. The mixing tests share one pattern: create a source, call Play,
 * step the world, then read the values from the voice, since a step brings them up to date. The
 * start tests depend on DeviceAvailable, which decides whether a voice moves to Playing by itself
 * or waits for AcknowledgeStarted.
 */
using System.Numerics;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    private readonly AudioWorld _w = new();

    /// <summary>
    /// The last row shows that listener volume is capped at 1: with a setting of 2 the result stays
    /// 0.5, not 0.5 * 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.8f, 0.5f, 0.4f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, 2f, 0.5f)]
    public void VoiceVolumeIsSourceVolumeTimesListenerVolume(float sourceVolume, float listenerVolume, float expected)
    {
        var src = _w.Source(AudioWorld.Tone(2f));
        src.volume = sourceVolume;
        src.Play();
        _w.Audio.ListenerVolume = listenerVolume;

        _w.World.Step(AudioWorld.Frame);

        Assert.Equal(expected, src.Voice!.Volume, 5);
        Assert.True(src.isPlaying, "a silenced voice still runs, so game logic is unchanged");
    }

    [Fact]
    public void MuteSilencesWithoutStopping()
    {
        var src = _w.Source(AudioWorld.Tone(2f));
        src.Play();
        src.mute = true;
        _w.World.Step(AudioWorld.Frame);
        Assert.Equal(0f, src.Voice!.Volume);
        // Dropping to zero volume must also flag the voice as changed, while the voice itself
        // keeps running.
        Assert.True(src.Voice.Changed);
        Assert.True(src.isPlaying);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void DistanceFadeFallsSteadilyFromMinToMaxDistance(AudioRolloffMode mode)
    {
        _w.Listener();
        var src = _w.Source(AudioWorld.Tone(5f), loop: true, spatialBlend: 1f);
        src.minDistance = 2f;
        src.maxDistance = 100f;
        src.rolloffMode = mode;
        src.Play();

        // Chosen around the limits: 0 to 2 m lies within minDistance, 3 to 99 m in the fading
        // range, and 101 and 400 m beyond maxDistance.
        float[] distances = [0f, 1f, 2f, 3f, 5f, 10f, 30f, 60f, 99f, 101f, 400f];
        var volumes = new List<float>();
        foreach (float d in distances)
        {
            src.Transform.Position = new Vector3(0, 0, d);
            _w.World.Step(AudioWorld.Frame);
            volumes.Add(src.Voice!.Volume);
        }

        Assert.Equal(1f, volumes[0]);
        Assert.Equal(1f, volumes[2]);
        // Starts by comparing 3 m with 2 m and ends with 99 m against 60 m. Only a strict fall is
        // required, so the same check fits both rolloff curves. The entries past maxDistance are
        // left out because they are equal, both exactly 0.
        for (int i = 3; i < 9; i++) Assert.True(volumes[i] < volumes[i - 1], $"volume at {distances[i]} m is not below {distances[i - 1]} m: {string.Join(", ", volumes)}");
        Assert.Equal(0f, volumes[9]);
        Assert.Equal(0f, volumes[10]);
    }

    /// <summary>
    /// The result is a weighted mix of full volume and faded volume: at blend 0.5, 0.5 * 1 + 0.5 *
    /// 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1f, 0.5f)]
    public void SpatialBlendMixesFlatAndDistanceFadedVolume(float blend, float expectedAtTwiceMin)
    {
        _w.Listener();
        // Logarithmic at twice the min distance is a half, so the blend is easy to read.
        var src = _w.Source(AudioWorld.Tone(5f), position: new Vector3(0, 0, 2), spatialBlend: blend);
        src.Play();
        _w.World.Step(AudioWorld.Frame);
        Assert.Equal(expectedAtTwiceMin, src.Voice!.Volume, 4);
    }

    /// <summary>
    /// Pan is positive when the source is to the listener's right. At yaw 0 the right side is +X;
    /// turning 180 degrees swaps the sides, and at yaw 90 the right side is -Z, so a source at z =
    /// -5 pans positive. A source straight ahead is centred.
    /// </summary>
    [Theory]
    // listener yaw, source position, pan sign
    [InlineData(0f, 5f, 0f, 1)]
    [InlineData(0f, -5f, 0f, -1)]
    [InlineData(180f, 5f, 0f, -1)]
    [InlineData(90f, 0f, -5f, 1)]
    [InlineData(0f, 0f, 5f, 0)]
    public void PanFollowsWhereTheSourceIsSeenFromTheListener(float yaw, float x, float z, int sign)
    {
        _w.Listener(yawDegrees: yaw);
        var src = _w.Source(AudioWorld.Tone(5f), position: new Vector3(x, 0, z), spatialBlend: 1f);
        src.Play();
        _w.World.Step(AudioWorld.Frame);

        float pan = src.Voice!.Pan;
        // The centred case is compared with rounding, because MathF.Sign would report a tiny
        // floating-point remainder as a side.
        if (sign == 0) Assert.Equal(0f, pan, 4);
        else Assert.Equal(sign, MathF.Sign(pan));
    }

    [Fact]
    public void FlatSourceIgnoresDistanceAndPan()
    {
        _w.Listener();
        var src = _w.Source(AudioWorld.Tone(5f), position: new Vector3(300, 0, 0), spatialBlend: 0f);
        src.Play();
        _w.World.Step(AudioWorld.Frame);
        Assert.Equal(1f, src.Voice!.Volume);
        Assert.Equal(0f, src.Voice.Pan);
    }

    [Fact]
    public void ClipPlayedAtAPointFadesWithDistanceAndEnds()
    {
        _w.Listener();
        // Returns a voice id, not a source, so the volume is looked up through FindVoice while the
        // voice is alive.
        int near = _w.Audio.PlayClipAtPoint(AudioWorld.Tone(0.3f), new Vector3(0, 0, 1));
        int far = _w.Audio.PlayClipAtPoint(AudioWorld.Tone(0.3f), new Vector3(0, 0, 50));
        _w.World.Step(AudioWorld.Frame);

        Assert.True(_w.Audio.FindVoice(near)!.Volume > _w.Audio.FindVoice(far)!.Volume);
        _w.Run(0.5f);
        Assert.Empty(_w.Audio.Voices);
    }

    [Fact]
    public void WithoutADeviceVoicesStartThemselvesAfterOneFrame()
    {
        var src = _w.Source(AudioWorld.Tone(2f));
        src.Play();
        _w.World.Step(AudioWorld.Frame);
        Assert.Equal(AudioVoiceState.Starting, src.Voice!.State);

        _w.World.Step(AudioWorld.Frame);
        Assert.Equal(AudioVoiceState.Playing, src.Voice.State);
        // State and Started are separate: without a device the state advances to Playing so game
        // timing works, but Started stays false.
        Assert.False(src.Voice.Started, "nothing was actually started");
    }

    [Fact]
    public void WithADeviceAVoiceWaitsForTheBackendToStartIt()
    {
        _w.Audio.DeviceAvailable = true;
        var src = _w.Source(AudioWorld.Tone(2f));
        src.Play();
        _w.Run(0.5f);
        var v = src.Voice!;
        Assert.Equal(AudioVoiceState.Starting, v.State);
        Assert.True(v.Time > 0.4f, "time runs regardless, so a late start can seek");

        // Takes effect at once, with no step before the checks. Until this call the voice stays in
        // Starting however long the world runs, although its time advances.
        _w.Audio.AcknowledgeStarted(v.Id);

        Assert.True(v.Started);
        Assert.Equal(AudioVoiceState.Playing, v.State);
    }

    [Fact]
    public void VoiceIdsAreNeverReused()
    {
        var src = _w.Source(AudioWorld.Tone(0.05f));
        var ids = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            src.PlayOneShot(AudioWorld.Tone(0.05f));
            ids.Add(_w.Audio.Voices[^1].Id);
            // Running past the 0.05 s clip lets each voice end before the next begins, which gives
            // a recycled id the chance to appear; a repeat would leave fewer than 20 entries in
            // the set.
            _w.Run(0.1f);
        }
        Assert.Equal(20, ids.Count);
    }

    [Fact]
    public void NewestListenerIsTheEar()
    {
        var first = _w.Listener(new Vector3(0, 0, 0));
        var second = _w.Listener(new Vector3(100, 0, 0));
        Assert.Same(second, _w.Audio.Listener);
        // Disabling the newer listener hands the role back to the older one, which is still
        // enabled.
        second.Enabled = false;
        Assert.Same(first, _w.Audio.Listener);
    }

    [Fact]
    public void FrameUpdateDoesNotAllocate()
    {
        _w.Listener();
        for (int i = 0; i < 16; i++)
        {
            // The mix covers looping and single clips at blends 0, 0.5 and 1. Clips of 30 s
            // outlast the setup run, so all 32 voices are in place when measuring begins.
            var src = _w.Source(AudioWorld.Tone(30f), loop: i % 2 == 0, position: new Vector3(i, 0, 3), spatialBlend: i % 3 / 2f);
            src.Play();
            src.PlayOneShot(AudioWorld.Tone(30f));
        }
        // Lets the new voices pass through their start-up before anything is measured.
        _w.Run(0.1f);
        // The least of three windows: a per-frame allocation shows in every one, while one-off
        // work the runtime does on a busy machine (compiling a hot path again) shows in one at most.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Calls Update directly, so the measurement covers the audio system and not the rest
            // of a world step. The counter is per thread, so allocations on other threads are not
            // included.
            for (int i = 0; i < 100; i++) _w.Audio.Update();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}
