/*
 * Checks the sounds registered in the content library, reached through the shared ModelContent
 * fixture. The Clips table drives the per-clip checks of level, length and loop flag, and is also
 * compared with the registered names, so a new sound needs a row there. Looping clips are further
 * tested for a smooth seam, and the siren for its pitch at two moments.
 */
using Velmora.Engine.Audio;

namespace Velmora.Game.Tests.Content;

/// <summary>The game's sounds, as the content library gets them at start-up.</summary>
public sealed class GameSoundsTests(ModelContent content) : IClassFixture<ModelContent>
{
    private AudioLibrary Sounds => content.Library.Sounds;

    // The names content and game code refer to; each must exist and be worth hearing.
    public static TheoryData<string, bool> Clips => new()
    {
        { "click", false }, { "typing", false }, { "coin", false }, { "punch", false }, { "bat_swing", false },
        { "shot_pistol", false }, { "shot_mp5", false }, { "shot_ak47", false }, { "shot_m4", false }, { "shot_sniper", false },
        { "reload", false }, { "explosion", false }, { "siren", true }, { "nitro", false }, { "engine", true },
        { "footstep", false }, { "grunt", false }, { "success", false }, { "failure", false },
        { "ambient_night", true }, { "ambient_city", true }, { "ambient_menu", true },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsAudibleFiniteAndInRange(string name, bool loops)
    {
        var clip = Sounds.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Contains(clip.SampleRate, new[] { 44100, 22050 });
        Assert.Equal(loops, clip.Loopable);
        Assert.InRange(clip.Length, 0.01f, 20f);
        // Summed as double because a clip may hold hundreds of thousands of samples, where a float
        // total would lose the small squares.
        double sum = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            Assert.InRange(s, -1f, 1f);
            sum += s * s;
        }
        // A steady sine of amplitude A has an rms of about 0.71 A, so the 0.02 limit rejects a
        // sine quieter than roughly 0.028.
        double rms = Math.Sqrt(sum / clip.SampleCount);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.####})");
    }

    /// <summary>
    /// Has to be kept in step with the rows marked true in Clips; nothing compares the two.
    /// </summary>
    public static TheoryData<string> LoopingClips => new() { "siren", "engine", "ambient_night", "ambient_city", "ambient_menu" };

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void LoopingClipsRunSeamlesslyFromEndToStart(string name)
    {
        var s = Sounds.Get(name).Samples;
        int n = s.Length;
        // A click is a kink: the curvature across the seam must look like the curvature anywhere else.
        var bends = new float[n - 2];
        // The second difference is zero on a straight line and grows with a kink: samples 0, 1, 2
        // give 0, while 0, 1, 0 give 2.
        for (int i = 0; i < bends.Length; i++) bends[i] = MathF.Abs(s[i] - 2 * s[i + 1] + s[i + 2]);
        Array.Sort(bends);
        // Taking the 99.9% point rather than the maximum stops a few sharp samples inside the clip
        // from excusing a bad seam.
        float typical = bends[(int)(bends.Length * 0.999)];
        // Two triples straddle the join: the last two samples with the first, and the last with
        // the first two.
        float seam = MathF.Max(MathF.Abs(s[n - 2] - 2 * s[n - 1] + s[0]), MathF.Abs(s[n - 1] - 2 * s[0] + s[1]));
        Assert.True(seam <= typical, $"{name}: bend across the seam {seam:0.####} is sharper than 99.9% of the clip ({typical:0.####})");
    }

    [Theory]
    [InlineData(0.0f, 600f)]
    [InlineData(1.5f, 1200f)]
    public void SirenWailsBetween600And1200Hz(float at, float expectedHz)
    {
        var clip = Sounds.Get("siren");
        var s = clip.Samples;
        // Count rising zero crossings over 40 ms around the moment.
        int half = (int)(0.02f * clip.SampleRate);
        // Keeps the window and the s[i + 1] read inside the clip; at time 0 the centre moves to 20
        // ms, so 0 to 40 ms is counted.
        int centre = Math.Clamp((int)(at * clip.SampleRate), half, s.Length - half - 1);
        int crossings = 0;
        for (int i = centre - half; i < centre + half; i++)
            if (s[i] < 0 && s[i + 1] >= 0) crossings++;
        // Each crossing is worth 25 Hz, so 600 Hz means 24 crossings, and the 15% tolerance admits
        // 21 to 27.
        float hz = crossings / 0.04f;
        Assert.InRange(hz, expectedHz * 0.85f, expectedHz * 1.15f);
    }

    [Fact]
    public void Every_sound_content_can_name_is_registered_and_nothing_else()
    {
        // Only the expected side is sorted, so Names must itself come in ordinal order.
        Assert.Equal(Clips.Select(c => (string)c[0]).Order(StringComparer.Ordinal), Sounds.Names);
    }
}
