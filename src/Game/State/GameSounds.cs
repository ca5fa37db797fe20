/*
 * Builds the game's sound effects and loops from oscillators, filtered noise and decay curves,
 * with no recorded audio. Register walks the name-to-function table from Recipes and passes the
 * functions on, so a clip is computed when its function is called. A recipe fills a float buffer
 * sample by sample and ends in Finish, which treats the edges, sets the level and wraps the buffer
 * in an AudioClip. Recipes share no mutable state: they make their own filters and oscillators,
 * and noise comes from a generator with a fixed seed. Loops must also join end to start, by whole
 * cycles, by Loop, or by settling a filter beforehand.
 */
using Velmora.Engine.Audio;
using static Velmora.Engine.Audio.Synth;

namespace Velmora.Game.State;

/// <summary>
/// The game's sounds and how each is made with the engine's synthesiser; <see cref="Register"/>
/// hands them to a content library's <see cref="AudioLibrary"/>. Short transients use 44100 Hz
/// for their sparkle; long beds use 22050 Hz, which is plenty for rumble and pads and halves the
/// work. Looping clips use only frequencies and modulations that fit a whole number of times
/// into the loop.
/// </summary>
public static class GameSounds
{
    private const int Hi = 44100;
    /// <summary>
    /// At this rate a clip can only hold frequencies below 11025 Hz; the higher cricket carrier,
    /// 4950 Hz, fits well under that.
    /// </summary>
    private const int Lo = 22050;

    /// <summary>Registers every sound of the game with <paramref name="library"/>.</summary>
    public static void Register(AudioLibrary library)
    {
        foreach (var (name, recipe) in Recipes()) library.Register(name, recipe);
    }

    /// <summary>
    /// Names are case-sensitive. The indexer form means a repeated key would silently replace the
    /// earlier recipe instead of throwing. The name is written again inside each recipe for the
    /// clip itself, so a rename has to be made in both places. The two zeros before a gun's seed
    /// switch its echo off; only the sniper shot has one.
    /// </summary>
    private static Dictionary<string, Func<AudioClip>> Recipes() => new(StringComparer.Ordinal)
    {
        ["click"] = Click,
        ["typing"] = Typing,
        ["coin"] = Coin,
        ["punch"] = Punch,
        ["bat_swing"] = BatSwing,
        ["shot_pistol"] = () => Gunshot("shot_pistol", 0.45f, 5000, 0.012f, 140, 0.030f, 1500, 0.09f, 0.35f, 0, 0, 11),
        ["shot_mp5"] = () => Gunshot("shot_mp5", 0.25f, 6500, 0.007f, 180, 0.018f, 1800, 0.05f, 0.25f, 0, 0, 12),
        ["shot_ak47"] = () => Gunshot("shot_ak47", 0.55f, 3800, 0.016f, 95, 0.045f, 1100, 0.12f, 0.45f, 0, 0, 13),
        ["shot_m4"] = () => Gunshot("shot_m4", 0.45f, 5500, 0.011f, 120, 0.035f, 1400, 0.10f, 0.38f, 0, 0, 14),
        ["shot_sniper"] = () => Gunshot("shot_sniper", 1.6f, 7000, 0.020f, 70, 0.070f, 900, 0.35f, 0.55f, 0.23f, 0.35f, 15),
        ["reload"] = Reload,
        ["explosion"] = Explosion,
        ["siren"] = Siren,
        ["nitro"] = Nitro,
        ["engine"] = Engine,
        ["footstep"] = Footstep,
        ["grunt"] = Grunt,
        ["success"] = Success,
        ["failure"] = Failure,
        ["ambient_night"] = AmbientNight,
        ["ambient_city"] = AmbientCity,
        ["ambient_menu"] = AmbientMenu,
    };

    /// <summary>
    /// Last step of every recipe; it changes buf in place. The level comes last so that peak
    /// describes the finished samples, which also means a recipe's own gains only set the balance
    /// between its parts.
    /// </summary>
    private static AudioClip Finish(string name, int rate, float[] buf, float peak, bool loop = false)
    {
        // A loop gets no edge fades, because they would be heard as a dip on each repeat; it has
        // to meet itself at the seam already. One-shots fade in over 0.5 ms and out over 6 ms,
        // about 22 and 264 samples at 44100 Hz, so a tail cut off by the buffer's end does not
        // click.
        if (loop) RemoveDc(buf);
        else FadeEdges(buf, rate, 0.0005f, 0.006f);
        Normalize(buf, peak);
        return new AudioClip(name, rate, buf, loop);
    }

    // --- interface ----------------------------------------------------------------------

    private static AudioClip Click()
    {
        var b = Buffer(Hi, 0.04f);
        var rng = new Rng(1);
        var hp = new OnePole(3000, Hi);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Hi;
            // The divisors in the Exp calls are decay times in seconds: with 0.004 the tone is
            // down to 37% after 4 ms, and at the clip's end, 40 ms, to exp(-10), practically
            // silence.
            b[i] = 0.6f * MathF.Sin(TwoPi * 1800 * t) * MathF.Exp(-t / 0.004f)
                 + 0.3f * MathF.Sin(TwoPi * 3600 * t) * MathF.Exp(-t / 0.002f)
                 + 0.5f * hp.High(rng.Next()) * MathF.Exp(-t / 0.0015f);
        }
        return Finish("click", Hi, b, 0.7f);
    }

    private static AudioClip Typing()
    {
        var b = Buffer(Hi, 0.03f);
        var rng = new Rng(2);
        var bp = new Svf(3200, 3, Hi);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Hi;
            // The noise dies twice as fast as the 900 Hz tone, so the key starts as a tick and
            // ends as a short knock.
            b[i] = bp.Band(rng.Next()) * MathF.Exp(-t / 0.003f) * 2f
                 + 0.3f * MathF.Sin(TwoPi * 900 * t) * MathF.Exp(-t / 0.006f);
        }
        return Finish("typing", Hi, b, 0.5f);
    }

    private static AudioClip Coin()
    {
        // Two quick rising notes, the classic pick-up chime.
        var b = Buffer(Hi, 0.45f);
        // Both oscillators live across the note change and are only given a new frequency, so the
        // second note carries on from the first without a restart.
        var osc = new Osc();
        var shine = new Osc();
        var lp = new OnePole(7000, Hi);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Hi;
            bool first = t < 0.075f;
            float f = first ? 987.77f : 1318.51f;
            // The second note's decay counts from 0.075 s and so starts at 1, the level the first
            // note held; there is no jump in loudness at the change.
            float env = first ? 1f : MathF.Exp(-(t - 0.075f) / 0.12f);
            float v = osc.Next(Wavetable.Square, f, Hi) * 0.7f + shine.Next(Wavetable.Sine, f * 2, Hi) * 0.3f;
            b[i] = lp.Low(v) * env;
        }
        return Finish("coin", Hi, b, 0.6f);
    }

    // --- combat -------------------------------------------------------------------------

    private static AudioClip Punch()
    {
        var b = Buffer(Hi, 0.25f);
        var rng = new Rng(3);
        var slap = new OnePole(2000, Hi);
        var cloth = new Svf(800, 1, Hi);
        var body = new Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Hi;
            // The pitch drops from 160 Hz towards 55 Hz; after 30 ms it is near 94 Hz. That fall
            // is what makes the sine read as a blow and not a note.
            float f = 55 + 105 * MathF.Exp(-t / 0.03f);
            float n = rng.Next();
            b[i] = body.Next(Wavetable.Sine, f, Hi) * MathF.Exp(-t / 0.045f)
                 + 0.6f * slap.Low(n) * MathF.Exp(-t / 0.012f) * 3f
                 + 0.2f * cloth.Band(n) * MathF.Exp(-t / 0.04f);
        }
        // Clipping alters the levels, so it must come before Finish sets the peak.
        SoftClip(b, 1.5f);
        return Finish("punch", Hi, b, 0.9f);
    }

    private static AudioClip BatSwing()
    {
        const float len = 0.4f;
        var b = Buffer(Lo, len);
        var rng = new Rng(4);
        var bp = new Svf(400, 1.5f, Lo);
        for (int i = 0; i < b.Length; i++)
        {
            float x = i / (float)b.Length;
            // Retuning every eighth sample, about 0.36 ms, saves work and is still smooth. The
            // same curve drives pitch and loudness, so the swish is brightest where it is loudest:
            // a curve value of 0 gives 400 Hz, 1 gives 2200 Hz.
            if ((i & 7) == 0) bp.Set(400 + 1800 * Bell(x, 0.55f), 1.5f, Lo);
            b[i] = bp.Band(rng.Next()) * Bell(x, 0.55f);
        }
        return Finish("bat_swing", Lo, b, 0.6f);
    }

    /// <summary>
    /// A shot is a bright crack, a falling low thump from the barrel, and a darker tail for the
    /// space around it; the guns differ in how long and how dark each part is.
    /// </summary>
    private static AudioClip Gunshot(string name, float len, float crackCut, float crackTau, float bodyHz, float bodyTau,
        float tailCut, float tailTau, float tailGain, float echoDelay, float echoFeedback, uint seed)
    {
        var b = Buffer(Hi, len);
        var rng = new Rng(seed);
        var crack = new OnePole(crackCut, Hi);
        var tail = new Svf(tailCut, 0.7f, Hi);
        var body = new Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Hi;
            float n = rng.Next();
            // The barrel tone starts at twice bodyHz and settles on bodyHz, falling faster than it
            // fades. For the pistol that is 280 Hz down to 140 Hz with a time constant of 12 ms,
            // against 30 ms for the loudness.
            float f = bodyHz * (1 + MathF.Exp(-t / (bodyTau * 0.4f)));
            b[i] = crack.Low(n) * MathF.Exp(-t / crackTau) * 1.6f
                 + body.Next(Wavetable.Sine, f, Hi) * MathF.Exp(-t / bodyTau) * 0.9f
                 + tail.Low(n) * MathF.Exp(-t / tailTau) * tailGain * 2f;
        }
        // The echo goes in before the clipping, so repeats and direct sound are squashed together.
        // It works within the existing buffer, so len has to leave room for the repeats, as the
        // sniper's 1.6 s does for a delay of 0.23 s.
        if (echoDelay > 0) Echo(b, Hi, echoDelay, echoFeedback);
        SoftClip(b, 2f);
        return Finish(name, Hi, b, 0.95f);
    }

    private static AudioClip Reload()
    {
        var b = Buffer(Hi, 0.75f);
        var rng = new Rng(5);
        // The generator goes in by ref so that its progress is kept and the next tick gets fresh
        // noise. Reordering these steps therefore changes the sound of the later ones.
        Tick(b, Hi, 0.00f, 0.8f, 0.010f, ref rng, 2500, 4100);   // magazine released
        var slide = new Svf(1800, 1.2f, Hi);
        // The slide noise fills 0.16 s to 0.26 s, roughly samples 7056 to 11466; the curve below
        // runs from 0 to 1 over that span.
        int s0 = (int)(0.16f * Hi), s1 = (int)(0.26f * Hi);
        for (int i = s0; i < s1; i++) b[i] += slide.Band(rng.Next()) * Bell((i - s0) / (float)(s1 - s0), 0.3f) * 0.7f;
        var thud = new Osc();
        int t0 = (int)(0.40f * Hi);
        // The thud lasts at most 100 ms, five of its decay times. It begins together with the tick
        // at 0.40 s, giving that click its weight.
        for (int i = t0; i < Math.Min(b.Length, t0 + Hi / 10); i++)
        {
            float t = (i - t0) / (float)Hi;
            b[i] += thud.Next(Wavetable.Sine, 200, Hi) * MathF.Exp(-t / 0.02f) * 0.6f;
        }
        Tick(b, Hi, 0.40f, 0.9f, 0.008f, ref rng, 3000, 5200);   // magazine seated
        Tick(b, Hi, 0.58f, 0.7f, 0.006f, ref rng, 3500, 6100);   // bolt back
        Tick(b, Hi, 0.63f, 1.0f, 0.009f, ref rng, 2900, 4700);   // bolt home
        return Finish("reload", Hi, b, 0.8f);
    }

    private static AudioClip Explosion()
    {
        var b = Buffer(Lo, 2.6f);
        var rng = new Rng(6);
        var rumble = new Svf(2500, 0.8f, Lo);
        var crackle = new Svf(2000, 2, Lo);
        var thump = new Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Lo;
            // The rumble's cut-off falls from 2650 Hz towards 150 Hz, so the blast starts bright
            // and turns dull. The first pass replaces the tuning given at construction.
            if ((i & 15) == 0) rumble.Set(150 + 2500 * MathF.Exp(-t / 0.12f), 0.8f, Lo);
            float attack = MathF.Min(1, t / 0.005f);
            float n = rng.Next();
            // Random single-sample pops make the crackle. At the start about 2% of samples get
            // one, some 441 a second; after half a second the chance is down to about 0.7%.
            float pop = rng.Unit() < 0.02f * MathF.Exp(-t / 0.5f) ? rng.Next() * 4 : 0;
            b[i] = thump.Next(Wavetable.Sine, 35 + 80 * MathF.Exp(-t / 0.06f), Lo) * MathF.Exp(-t / 0.35f) * 1.2f
                 + rumble.Low(n) * attack * MathF.Exp(-t / 0.7f) * 1.5f
                 + crackle.Band(pop) * MathF.Exp(-t / 0.4f) * 0.3f;
        }
        SoftClip(b, 1.8f);
        return Finish("explosion", Lo, b, 0.95f);
    }

    // --- vehicles -----------------------------------------------------------------------

    private static AudioClip Siren()
    {
        // One wail up and down per loop: f(t) = 900 - 300 cos(2 pi t / T), integrated exactly so
        // the phase at the loop point is a whole number of cycles (900 * T).
        const float period = 3f;
        var b = Buffer(Lo, period);
        var lp = new OnePole(3500, Lo);
        // Settle the filter on the loop's last stretch so the first sample matches the last.
        for (int i = b.Length - Lo / 10; i < b.Length; i++) lp.Low(SirenAt(i / (float)Lo, period));
        for (int i = 0; i < b.Length; i++) b[i] = lp.Low(SirenAt(i / (float)Lo, period));
        return Finish("siren", Lo, b, 0.6f, loop: true);
    }

    private static float SirenAt(float t, float period)
    {
        // Phase in cycles, the integral of a frequency between 600 and 1200 Hz. At t = 3 the sine
        // term is zero and the phase is 2700, a whole number. It is kept in double because float
        // steps near 2700 are about 0.0002 of a cycle.
        double phase = 900.0 * t - 300.0 * period / (2 * Math.PI) * Math.Sin(2 * Math.PI * t / period);
        // The shaping depends only on the phase, so it leaves the loop point intact.
        return MathF.Tanh(1.6f * Wavetable.Soft.At(phase));
    }

    private static AudioClip Nitro()
    {
        const float len = 1.2f;
        var b = Buffer(Lo, len);
        var rng = new Rng(7);
        var jet = new Svf(300, 0.8f, Lo);
        var roar = new OnePole(200, Lo);
        var flicker = new OnePole(30, Lo);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Lo;
            if ((i & 7) == 0) jet.Set(300 + 2700 * (1 - MathF.Exp(-t / 0.15f)), 0.8f, Lo);
            // Rises over 80 ms, holds until 0.6 s, then falls in a straight line to zero at 1.2 s;
            // at 0.9 s it is at half.
            float env = MathF.Min(1, t / 0.08f) * (t < 0.6f ? 1 : MathF.Max(0, 1 - (t - 0.6f) / (len - 0.6f)));
            float n = rng.Next();
            // Noise below about 30 Hz is weak, hence the factor 8. It uses its own random draw, so
            // the flutter around 0.75 does not follow the jet noise.
            float am = 0.75f + 0.25f * flicker.Low(rng.Next()) * 8;
            b[i] = (jet.Band(n) * 1.2f + roar.Low(n) * 2.5f) * env * am;
        }
        return Finish("nitro", Lo, b, 0.7f);
    }

    private static AudioClip Engine()
    {
        // A 50 Hz firing hum with harmonics and a low rumble; the game raises pitch with speed.
        const float seconds = 1f;
        // The raw buffer has three stretches: a quarter second for the filters to settle, the
        // one-second loop, and a tenth of a second extra that Loop uses to join the end to the
        // start.
        int warm = Lo / 4, n = (int)(Lo * seconds), fade = Lo / 10;
        var raw = new float[warm + n + fade];
        var rng = new Rng(8);
        var tone = new OnePole(600, Lo);
        var rumble = new OnePole(120, Lo);
        var saw = new Osc();
        var sub = new Osc();
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Lo;
            // Swings between 0.6 and 1 at half the firing rate, so successive firing pulses differ
            // in strength.
            float pulse = 0.8f + 0.2f * MathF.Sin(TwoPi * 25 * t);
            // The tones repeat exactly over the loop: 50 Hz is 441 samples per cycle and 25 Hz is
            // 882. Only the noise needs the blended join, so new frequencies here should also be
            // whole numbers of Hz.
            raw[i] = tone.Low(saw.Next(Wavetable.Saw, 50, Lo)) * pulse * 1.4f
                   + sub.Next(Wavetable.Square, 25, Lo) * 0.15f
                   + rumble.Low(rng.Next()) * 1.5f;
        }
        return Finish("engine", Lo, Loop(raw, warm, n, fade), 0.5f, loop: true);
    }

    // --- people -------------------------------------------------------------------------

    private static AudioClip Footstep()
    {
        var b = Buffer(Hi, 0.2f);
        var rng = new Rng(9);
        var scuff = new Svf(1500, 0.7f, Hi);
        var grit = new OnePole(4000, Hi);
        var thud = new Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Hi;
            float n = rng.Next();
            // One noise sample feeds both filters. The grit sounds at once while the scuff takes 4
            // ms to rise, so the heel's edge is heard before the sole.
            b[i] = thud.Next(Wavetable.Sine, 60 + 30 * MathF.Exp(-t / 0.02f), Hi) * MathF.Exp(-t / 0.03f) * 0.7f
                 + scuff.Band(n) * MathF.Min(1, t / 0.004f) * MathF.Exp(-t / 0.025f) * 1.0f
                 + grit.High(n) * MathF.Exp(-t / 0.01f) * 0.2f;
        }
        return Finish("footstep", Hi, b, 0.6f);
    }

    private static AudioClip Grunt()
    {
        // A falling buzz through three vowel formants ("uh") with a little breath.
        const float len = 0.45f;
        var b = Buffer(Lo, len);
        var rng = new Rng(10);
        var f1 = new Svf(550, 5, Lo);
        var f2 = new Svf(950, 6, Lo);
        var f3 = new Svf(2400, 8, Lo);
        var breath = new Svf(1200, 1, Lo);
        var glottis = new Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Lo;
            // The voice falls from 150 Hz towards 110 Hz, with a 3 Hz wobble six times a second.
            float f0 = 110 + 40 * MathF.Exp(-t / 0.12f) + 3 * MathF.Sin(TwoPi * 6 * t);
            // Rises for 30 ms, stays full until 80 ms, then decays; the inner Max holds the decay
            // at 1 until then.
            float env = MathF.Min(1, t / 0.03f) * MathF.Exp(-MathF.Max(0, t - 0.08f) / 0.11f);
            float src = glottis.Next(Wavetable.Saw, f0, Lo);
            b[i] = (f1.Band(src) + 0.6f * f2.Band(src) + 0.2f * f3.Band(src) + 0.15f * breath.Band(rng.Next())) * env;
        }
        return Finish("grunt", Lo, b, 0.7f);
    }

    // --- stings -------------------------------------------------------------------------

    private static AudioClip Success()
    {
        // C major arpeggio up to the octave, bell-like, the last note ringing longest.
        var b = Buffer(Hi, 1.4f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int k = 0; k < notes.Length; k++)
        {
            // Notes enter 0.1 s apart and each rings to the end of the buffer, so they overlap and
            // must be added, not assigned.
            int start = (int)(k * 0.1f * Hi);
            float tau = k == notes.Length - 1 ? 0.6f : 0.35f;
            var osc = new Osc();
            var ring = new Osc();
            for (int i = start; i < b.Length; i++)
            {
                float t = (i - start) / (float)Hi;
                float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t / tau);
                // The factor 2.01 puts the overtone just off the octave, 1051.7 Hz instead of
                // 1046.5 Hz for the first note, which gives the metallic colour.
                b[i] += (osc.Next(Wavetable.Soft, notes[k], Hi) + 0.25f * ring.Next(Wavetable.Sine, notes[k] * 2.01f, Hi)) * env * 0.5f;
            }
        }
        return Finish("success", Hi, b, 0.6f);
    }

    private static AudioClip Failure()
    {
        // Four falling notes, each with a closing "wah", the last one long and wavering.
        var b = Buffer(Hi, 1.3f);
        // The three arrays are read by the same index and must stay equally long. The short notes
        // last 0.2 s and start 0.22 s apart, leaving small gaps; the last ends at 1.28 s, inside
        // the 1.3 s buffer.
        float[] notes = [392.0f, 369.99f, 349.23f, 329.63f];
        float[] starts = [0f, 0.22f, 0.44f, 0.66f];
        float[] lengths = [0.2f, 0.2f, 0.2f, 0.62f];
        for (int k = 0; k < notes.Length; k++)
        {
            int s = (int)(starts[k] * Hi), e = Math.Min(b.Length, s + (int)(lengths[k] * Hi));
            var osc = new Osc();
            var wah = new Svf(400, 3, Hi);
            for (int i = s; i < e; i++)
            {
                float x = (i - s) / (float)(e - s);
                float t = (i - s) / (float)Hi;
                float vib = k == notes.Length - 1 ? 1 + 0.012f * MathF.Sin(TwoPi * 5.5f * t) : 1;
                // The test uses the index in the whole buffer, so a note may play up to seven
                // samples with the constructor's tuning before the first sweep value is set.
                if ((i & 7) == 0) wah.Set(350 + 1400 * Bell(x, 0.3f), 2.5f, Hi);
                b[i] += wah.Low(osc.Next(Wavetable.Saw, notes[k] * vib, Hi)) * Bell(x, 0.12f);
            }
        }
        return Finish("failure", Hi, b, 0.6f);
    }

    // --- ambient beds -------------------------------------------------------------------

    private static AudioClip AmbientNight()
    {
        // Wind that breathes over the loop, and two crickets chirping at different rates.
        const float seconds = 8f;
        int warm = Lo / 2, n = (int)(Lo * seconds), fade = Lo / 2;
        var raw = new float[warm + n + fade];
        var rng = new Rng(11);
        var wind = new Svf(400, 0.6f, Lo);
        var whistle = new Svf(800, 6, Lo);
        for (int i = 0; i < raw.Length; i++)
        {
            // Time is zero where the loop begins and negative during the settling stretch, so the
            // slow swells line up with the loop.
            float t = (i - warm) / (float)Lo;
            // The periods of 8 and 4 seconds both fit the loop. The two swings add up to at most
            // 330, so the cut-off stays at 20 Hz or more.
            if ((i & 15) == 0) wind.Set(350 + 250 * MathF.Sin(TwoPi * t / 8) + 80 * MathF.Sin(TwoPi * t / 4 + 1), 0.6f, Lo);
            float gust = 0.6f + 0.3f * MathF.Sin(TwoPi * t / 8 + 0.5f) + 0.1f * MathF.Sin(TwoPi * t / 2);
            float nz = rng.Next();
            raw[i] = wind.Low(nz) * gust * 1.2f + whistle.Band(nz) * (0.5f + 0.5f * MathF.Sin(TwoPi * t / 8 * 3)) * 0.15f;
        }
        var b = Loop(raw, warm, n, fade);
        // The wind is brought to a known level first, so the crickets' gains of 0.12 and 0.08 are
        // measured against 0.5 whatever the noise produced. They are added after Loop so that the
        // join cannot blur a chirp.
        Normalize(b, 0.5f);
        AddCricket(b, 4400, 0.5f, 0.12f, 21);
        AddCricket(b, 4950, 0.8f, 0.08f, 22);
        return Finish("ambient_night", Lo, b, 0.35f, loop: true);
    }

    /// <summary>Chirps of three quick pulses every <paramref name="every"/> seconds, each chirp a little louder or softer.</summary>
    private static void AddCricket(float[] b, float carrier, float every, float gain, uint seed)
    {
        var rng = new Rng(seed);
        // The interval should divide the loop length, or the gap across the seam will differ: 8 s
        // gives 16 chirps at 0.5 s and 10 at 0.8 s.
        int chirps = (int)MathF.Round(b.Length / (float)Lo / every);
        for (int c = 0; c < chirps; c++)
        {
            float level = gain * (0.4f + 0.6f * rng.Unit());
            for (int p = 0; p < 3; p++)
            {
                int s = (int)((c * every + p * 0.03f) * Lo);
                int len = (int)(0.012f * Lo);
                for (int i = 0; i < len && s + i < b.Length; i++)
                {
                    float x = i / (float)len;
                    float env = MathF.Sin(MathF.PI * x);
                    // The squared half sine starts and ends each 12 ms pulse at zero, so the
                    // pulses do not click.
                    b[s + i] += MathF.Sin(TwoPi * carrier * (s + i) / Lo) * env * env * level;
                }
            }
        }
    }

    private static AudioClip AmbientCity()
    {
        // Traffic rumble and hiss, two distant cars passing and a far-off horn.
        const float seconds = 8f;
        int warm = Lo / 2, n = (int)(Lo * seconds), fade = Lo / 2;
        var raw = new float[warm + n + fade];
        var rng = new Rng(12);
        var rumble = new Svf(180, 0.7f, Lo);
        var hiss = new Svf(1000, 0.5f, Lo);
        var car = new Svf(500, 2, Lo);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (i - warm) / (float)Lo;
            // The % operator keeps the sign, so the settling stretch needs the second step: -0.5
            // becomes 7.5. The extra tail wraps as well, 8.2 to 0.2, and both carry the same car
            // passes as the loop.
            float tl = ((t % seconds) + seconds) % seconds;
            // A pass lasts three seconds; its pitch rises then drops as it goes by.
            float pass = MathF.Max(Bell(tl / 3f, 0.5f), Bell((tl - 4.5f) / 3f, 0.5f) * 0.7f);
            float passX = tl < 4.5f ? tl / 3f : (tl - 4.5f) / 3f;
            // The two branches meet at 650 Hz halfway through a pass; it starts at 500 Hz and
            // leaves at 525 Hz.
            if ((i & 15) == 0) car.Set(passX < 0.5f ? 500 + 300 * passX : 650 - 250 * (passX - 0.5f), 2, Lo);
            float nz = rng.Next();
            raw[i] = rumble.Low(nz) * 1.5f
                   + hiss.Band(nz) * (0.25f + 0.1f * MathF.Sin(TwoPi * t / 8)) * 0.5f
                   + car.Band(nz) * pass * 0.6f;
        }
        var b = Loop(raw, warm, n, fade);
        var horn = new Osc();
        var horn2 = new Osc();
        var hornLp = new OnePole(1500, Lo);
        int h0 = (int)(5.8f * Lo), h1 = (int)(6.15f * Lo);
        for (int i = h0; i < h1; i++)
        {
            float x = (i - h0) / (float)(h1 - h0);
            // Full level is reached after 5% of the 0.35 s, about 17 ms, and released over the
            // last 10%. The horn is silent at both ends and far from the seam, so it can be added
            // after the join.
            float env = MathF.Min(1, x * 20) * MathF.Min(1, (1 - x) * 10);
            b[i] += hornLp.Low(horn.Next(Wavetable.Saw, 392, Lo) + horn2.Next(Wavetable.Saw, 494, Lo)) * env * 0.06f;
        }
        return Finish("ambient_city", Lo, b, 0.4f, loop: true);
    }

    private static AudioClip AmbientMenu()
    {
        // A slow pad over four chords (Am9, Fmaj7, C, G), four seconds each, with a soft bell
        // picking chord tones. Frequencies sit on a 1/16 Hz grid so 16 seconds loop exactly.
        const float seconds = 16f, chordLen = 4f;
        int n = (int)(Lo * seconds);
        // The buffer is exactly one loop long, yet the last chord starts at 12 s and sounds for
        // 5.5 s, and the last bell also rings past the end. A loop without a gap relies on
        // Accumulate carrying those ends round to the start.
        var b = new float[n];
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f, 392.00f, 493.88f],
            [174.61f, 220.00f, 261.63f, 329.63f],
            [130.81f, 196.00f, 261.63f, 329.63f],
            [196.00f, 246.94f, 293.66f, 392.00f],
        ];
        // Every chord shares one envelope: swell in, hold, fade out over the next chord's start.
        var padEnv = new float[(int)((chordLen + 1.5f) * Lo)];
        for (int j = 0; j < padEnv.Length; j++)
        {
            float tc = j / (float)Lo;
            // A chord begins to fade at 4 s, just as the next one swells. Both use the same curve,
            // so the two envelopes always add up to 1 during the change.
            padEnv[j] = tc < 1.5f ? Smooth(tc / 1.5f) : tc < chordLen ? 1 : 1 - Smooth((tc - chordLen) / 1.5f);
        }
        for (int c = 0; c < chords.Length; c++)
        {
            int start = (int)(c * chordLen * Lo);
            foreach (float note in chords[c])
            {
                // Two voices a little apart beat slowly, which keeps the pad alive.
                Wavetable.Soft.Accumulate(b, start, Math.Round((note - 0.1875f) * 16) / 16, Lo, padEnv, 0.12f);
                // The voices sit 3/16 Hz either side of the note, for 220 Hz at 219.8125 and
                // 220.1875. They beat at 0.375 Hz, six whole beats in 16 seconds.
                Wavetable.Soft.Accumulate(b, start, Math.Round((note + 0.1875f) * 16) / 16, Lo, padEnv, 0.12f);
            }
        }
        var bellEnv = new float[Lo * 2];
        // A per-sample factor gives the same exponential without an Exp call each time; after 0.5
        // s the bell is at 37%.
        float decay = MathF.Exp(-1f / (0.5f * Lo)), e = 1f;
        for (int j = 0; j < bellEnv.Length; j++, e *= decay) bellEnv[j] = MathF.Min(1, j / (0.01f * Lo)) * e;
        for (int k = 0; k < 16; k++)
        {
            float[] chord = chords[k / 4];
            // Four bells per chord, an octave up and back on the 1/16 Hz grid. The step of three
            // skips around the chord: the first chord plays indices 1, 4, 2, 0 and the second 1,
            // 0, 3, 2.
            double note = Math.Round(chord[(k * 3 + 1) % chord.Length] * 2 * 16) / 16;
            Wavetable.Sine.Accumulate(b, k * Lo + Lo / 2, note, Lo, bellEnv, 0.08f);
        }
        // A gentle low-pass, run over the loop twice so its state wraps round.
        var lp = new OnePole(1800, Lo);
        // This pass only sets the filter's state and leaves b untouched, so the next pass still
        // filters the original samples.
        for (int i = 0; i < n; i++) lp.Low(b[i]);
        for (int i = 0; i < n; i++) b[i] = lp.Low(b[i]);
        return Finish("ambient_menu", Lo, b, 0.4f, loop: true);
    }

    /// <summary>
    /// Eases from 0 to 1 with a level start and end; 0.25 gives about 0.16 and 0.5 gives 0.5. It
    /// does not clamp, so callers must keep x within 0 to 1.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);
}
