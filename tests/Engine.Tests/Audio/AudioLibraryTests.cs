/*
 * Checks the registry that maps sound names to recipes, which are delegates returning a clip. Each
 * test fills its own library, with Tone supplying a short clip whose name can match or contradict
 * the registered one. The failure tests compare fragments of exception messages, so rewording a
 * message in the library can break them.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>The registry the game fills with its sound recipes; the engine itself holds no sound.</summary>
public sealed class AudioLibraryTests
{
    /// <summary>
    /// Builds a half-amplitude sine at 22050 samples per second. The sample count is truncated to
    /// an integer, so 0.1 s gives 2205 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 0.1f)
    {
        var samples = new float[(int)(22050 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.1f);
        return new AudioClip(name, 22050, samples);
    }

    [Fact]
    public void A_new_library_is_empty_and_names_come_back_sorted()
    {
        var library = new AudioLibrary();
        Assert.Empty(library.Names);
        // Registered in reverse alphabetical order, so returning names in insertion order would
        // fail the test.
        library.Register("zap", () => Tone("zap"));
        library.Register("beep", () => Tone("beep"));
        Assert.Equal(["beep", "zap"], library.Names);
    }

    [Fact]
    public void UnknownNameFailsNamingItAndTheKnownOnes()
    {
        var library = new AudioLibrary();
        library.Register("shot_pistol", () => Tone("shot_pistol"));
        // Get throws for an unknown name, while Exists and TryGet answer false for the same name.
        var e = Assert.Throws<KeyNotFoundException>(() => library.Get("shot_bazooka"));
        Assert.Contains("'shot_bazooka'", e.Message);
        Assert.Contains("shot_pistol", e.Message);
        Assert.False(library.Exists("shot_bazooka"));
        Assert.False(library.TryGet("shot_bazooka", out _));
    }

    [Fact]
    public void EachClipIsMadeOnceAndSharedEvenWhenPreloadedInParallel()
    {
        var library = new AudioLibrary();
        int made = 0;
        for (int i = 0; i < 8; i++)
        {
            // Declared inside the loop so each recipe captures its own name; capturing i instead
            // would make every recipe see its final value, 8.
            string name = $"tone{i}";
            // Recipes may run on several threads during Preload, so a plain increment could lose
            // counts.
            library.Register(name, () => { Interlocked.Increment(ref made); return Tone(name); });
        }
        library.Preload();
        // Neither this second Preload nor the Get calls below may run a recipe again, so the count
        // must stay at 8.
        library.Preload();
        foreach (var name in library.Names) Assert.Same(library.Get(name), library.Get(name));
        Assert.Equal(8, made);
    }

    [Fact]
    public void Two_libraries_share_nothing()
    {
        var one = new AudioLibrary();
        var two = new AudioLibrary();
        one.Register("beep", () => Tone("beep"));
        Assert.True(one.Exists("beep"));
        Assert.False(two.Exists("beep"));
    }

    /// <summary>
    /// Each row pairs a message fragment with the steps that provoke it. The steps share one
    /// delegate, so the exception may come from Register or from Get.
    /// </summary>
    public static TheoryData<string, Action<AudioLibrary>> Faults => new()
    {
        { "already registered", l => { l.Register("beep", () => Tone("beep")); l.Register("beep", () => Tone("beep")); } },
        { "made a clip named 'boop'", l => { l.Register("beep", () => Tone("boop")); l.Get("beep"); } },
        { "made nothing", l => { l.Register("beep", () => null!); l.Get("beep"); } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_registration_or_recipe_fails_naming_the_sound(string expected, Action<AudioLibrary> act)
    {
        // ThrowsAny accepts every exception type, so the rows are judged by message alone, which
        // must also quote the registered name.
        var e = Assert.ThrowsAny<Exception>(() => act(new AudioLibrary()));
        Assert.Contains(expected, e.Message);
        Assert.Contains("'beep'", e.Message);
    }

    [Fact]
    public void ClipRejectsUnsupportedSampleRates()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 48000, new float[10]));
        Assert.Contains("44100 or 22050", e.Message);
    }
}
