/*
 * Follows a source's voices through play, pause, stop and natural end. Tests build a source with
 * _w.Source, advance it with _w.Run in seconds or World.Step by one frame, and read both the
 * source and the _w.Audio.Voices list. A voice ends in two stages, first marked Stopping and later
 * dropped from the list, so tests let the world advance before expecting the list to be empty. A
 * source can have one clip voice, in src.Voice, with one-shot voices alongside it.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private readonly AudioWorld _w = new();

    /// <summary>
    /// Sounding time is clip length divided by pitch. A 0.5 s clip at pitch 2 lasts 0.25 s, so 0.2
    /// is inside and 0.3 past the end; at pitch 0.5 it lasts 1 s, so 0.9 is still inside. A looping
    /// clip keeps playing at 3.3 s.
    /// </summary>
    [Theory]
    // clip seconds, pitch, loop, seconds run, still playing
    [InlineData(0.5f, 1f, false, 0.45f, true)]
    [InlineData(0.5f, 1f, false, 0.55f, false)]
    [InlineData(0.5f, 2f, false, 0.2f, true)]
    [InlineData(0.5f, 2f, false, 0.3f, false)]
    [InlineData(0.5f, 0.5f, false, 0.9f, true)]
    [InlineData(0.5f, 1f, true, 3.3f, true)]
    public void IsPlayingFollowsTheClipLengthInTime(float clipSeconds, float pitch, bool loop, float run, bool expected)
    {
        var src = _w.Source(AudioWorld.Tone(clipSeconds), loop: loop);
        src.pitch = pitch;
        src.Play();
        Assert.True(src.isPlaying);

        _w.Run(run);

        Assert.Equal(expected, src.isPlaying);
    }

    [Fact]
    public void FinishedVoiceIsPublishedAsStoppingOnceThenDropped()
    {
        var src = _w.Source(AudioWorld.Tone(0.1f));
        src.Play();
        // Kept in a local because src.Voice can become null once the clip ends, while the test
        // still needs the voice's final state.
        var voice = src.Voice!;
        // Steps frame by frame to halt on the very frame the clip ends, the only point where
        // Stopping can be seen before the voice is dropped. The limit of 30 keeps a clip that
        // never ends from hanging the test.
        for (int i = 0; i < 30 && src.isPlaying; i++) _w.World.Step(AudioWorld.Frame);

        Assert.False(src.isPlaying);
        Assert.Equal(AudioVoiceState.Stopping, voice.State);
        Assert.Contains(voice, _w.Audio.Voices);

        _w.World.Step(AudioWorld.Frame);
        Assert.Empty(_w.Audio.Voices);
    }

    [Fact]
    public void LoopingTimeWrapsWithinTheClip()
    {
        var src = _w.Source(AudioWorld.Tone(0.5f), loop: true);
        src.Play();
        _w.Run(1.25f);
        // Two full passes of 0.5 s leave 1.25 - 1.0 = 0.25 s; the range allows for frame
        // granularity.
        Assert.InRange(src.time, 0.2f, 0.3f);
    }

    [Fact]
    public void StopEndsTheClipAndItsOneShots()
    {
        var src = _w.Source(AudioWorld.Tone(2f), loop: true);
        src.Play();
        src.PlayOneShot(AudioWorld.Tone(2f, "shot"));
        _w.Run(0.2f);
        Assert.Equal(2, _w.Audio.Voices.Count);

        src.Stop();

        Assert.False(src.isPlaying);
        // Stop marks the clip voice and the one-shot at once, without a step, but they leave the
        // list only after the world runs.
        Assert.All(_w.Audio.Voices, v => Assert.Equal(AudioVoiceState.Stopping, v.State));
        _w.Run(0.1f);
        Assert.Empty(_w.Audio.Voices);
    }

    [Fact]
    public void OneShotLayersOverTheClipAndKeepsTheSourcePlaying()
    {
        var src = _w.Source(AudioWorld.Tone(0.2f));
        src.volume = 0.5f;
        src.Play();
        src.PlayOneShot(AudioWorld.Tone(1f, "long"), 0.5f);
        _w.World.Step(AudioWorld.Frame);
        var shot = Assert.Single(_w.Audio.Voices, v => v.IsOneShot);
        // The one-shot's own scale multiplies the source volume: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, shot.Volume, 4);
        Assert.False(shot.Loop);

        _w.Run(0.5f);

        // The 0.2 s clip has ended, so its voice is gone, yet isPlaying stays true because it also
        // counts the 1 s one-shot. The next run takes the total past 1 s and ends that too.
        Assert.Null(src.Voice);
        Assert.True(src.isPlaying, "the one-shot is still sounding");
        _w.Run(0.6f);
        Assert.False(src.isPlaying);
    }

    public enum Silencing { DisableSource, DeactivateObject, DestroyObject, DestroySource }

    /// <summary>
    /// The 5 s sounds, one of them looping, could not end by themselves in this short run, so an
    /// empty list shows that the silencing did it. The source must still answer isPlaying after
    /// being destroyed.
    /// </summary>
    [Theory]
    [InlineData(Silencing.DisableSource)]
    [InlineData(Silencing.DeactivateObject)]
    [InlineData(Silencing.DestroyObject)]
    [InlineData(Silencing.DestroySource)]
    public void SourceThatLeavesThePlayStopsItsVoices(Silencing how)
    {
        var src = _w.Source(AudioWorld.Tone(5f), loop: true);
        src.Play();
        src.PlayOneShot(AudioWorld.Tone(5f));
        _w.Run(0.1f);

        switch (how)
        {
            case Silencing.DisableSource: src.Enabled = false; break;
            case Silencing.DeactivateObject: src.GameObject.SetActive(false); break;
            case Silencing.DestroyObject: _w.World.Destroy(src.GameObject); break;
            case Silencing.DestroySource: _w.World.Destroy(src); break;
        }
        _w.Run(0.1f);

        Assert.False(src.isPlaying);
        Assert.Empty(_w.Audio.Voices);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void PlayOnAwakeStartsTheClipWhenEnabled(bool playOnAwake, bool expected)
    {
        var src = _w.Source(AudioWorld.Tone(1f), playOnAwake: playOnAwake);
        // Play is never called here; creating the source is enough to start the clip when
        // playOnAwake is set.
        Assert.Equal(expected, src.isPlaying);

        // Re-enabling plays it again from the start.
        src.Enabled = false;
        src.Enabled = true;
        Assert.Equal(expected, src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void PlayOnAnInactiveSourceDoesNothingAndSaysSoOnce()
    {
        var src = _w.Source(AudioWorld.Tone(1f));
        src.GameObject.SetActive(false);

        src.Play();
        src.Play();

        Assert.False(src.isPlaying);
        Assert.Empty(_w.Audio.Voices);
        // Two refused Play calls must produce a single log line, so repeated calls do not flood
        // the log.
        Assert.Single(_w.World.Log.Lines, l => l.Contains("disabled or its object inactive"));
    }

    [Fact]
    public void PlayRestartsTheClipUnderANewVoice()
    {
        var src = _w.Source(AudioWorld.Tone(1f));
        src.Play();
        _w.Run(0.5f);
        // Holds the old voice, since Play replaces src.Voice with a new one and marks the old one
        // Stopping instead of rewinding it.
        var first = src.Voice!;

        src.Play();

        Assert.NotEqual(first.Id, src.Voice!.Id);
        Assert.Equal(AudioVoiceState.Stopping, first.State);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void PauseHoldsTimeAndUnPauseResumes()
    {
        var src = _w.Source(AudioWorld.Tone(1f));
        src.Play();
        _w.Run(0.3f);
        src.Pause();
        float held = src.time;

        // Longer than the whole clip, so a clock that kept running would have ended it. After
        // UnPause, 0.3 + 0.8 s passes the 1 s length and playback ends normally.
        _w.Run(2f);
        Assert.False(src.isPlaying);
        Assert.Equal(held, src.time);
        Assert.Equal(AudioVoiceState.Paused, src.Voice!.State);

        src.UnPause();
        Assert.True(src.isPlaying);
        _w.Run(0.8f);
        Assert.False(src.isPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void GlobalPauseHoldsEverythingButMenuSounds(bool ignoreListenerPause, bool advances)
    {
        var src = _w.Source(AudioWorld.Tone(1f));
        src.ignoreListenerPause = ignoreListenerPause;
        src.Play();
        // Set after Play, so the pause has to reach a voice that already exists.
        _w.Audio.Paused = true;

        _w.Run(0.5f);

        // One comparison serves both rows: after 0.5 s an exempt source is past 0.4 s, and a held
        // one must not be.
        Assert.Equal(advances, src.time > 0.4f);
        Assert.Equal(advances ? AudioVoiceState.Playing : AudioVoiceState.Paused, src.Voice!.State);
    }

    [Fact]
    public void TimeRunsOnRealTimeEvenWhenTheGameIsFrozen()
    {
        // A device keeps playing while the game is paused by time scale; the tracked state must agree.
        var src = _w.Source(AudioWorld.Tone(0.5f));
        _w.World.Time.TimeScale = 0f;
        src.Play();
        _w.Run(0.6f);
        Assert.False(src.isPlaying);
    }
}
