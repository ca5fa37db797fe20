/*
 * Checks that a sprite library starts with two built-in shapes, paints registered sprites on
 * demand and rejects bad names. Square supplies a small painted image for the tests that register
 * something.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>The registry the game fills with its pictures; the engine itself brings only plain shapes.</summary>
public sealed class SpriteLibraryTests
{
    private static SpriteImage Square(int size)
    {
        var c = new SpritePainter(size, size);
        c.Fill(p => Sdf.Box(p, new(size / 2f, size / 2f), new(size / 4f, size / 4f)), Velmora.Engine.Core.Color.White);
        return c.ToImage();
    }

    [Fact]
    public void A_new_library_holds_the_plain_shapes_and_no_game_picture()
    {
        var library = new SpriteLibrary();
        Assert.Equal(["circle", "ring"], library.Names);
        Assert.False(library.Exists("padlock"));
        var circle = library.Get("circle");
        // Four bytes per pixel with alpha last, so the offset below is row 64, column 64, plus 3,
        // and Rgba[3] is the first pixel's alpha.
        Assert.Equal(circle.Width * circle.Height * 4, circle.Rgba.Length);
        // Opaque in the middle, clear in the corner.
        Assert.Equal(255, circle.Rgba[(64 * circle.Width + 64) * 4 + 3]);
        Assert.Equal(0, circle.Rgba[3]);
    }

    [Fact]
    public void A_registered_sprite_is_painted_once_on_first_use_and_only_in_its_library()
    {
        var library = new SpriteLibrary();
        int painted = 0;
        // The counter rises only when the painter runs, which separates registering from painting:
        // 0 before the first Get, 1 after several.
        library.Register("box", () => { painted++; return Square(16); });
        Assert.Equal(0, painted);
        Assert.Same(library.Get("box"), library.Get("box"));
        Assert.Equal(1, painted);
        Assert.Equal(16, library.Get("box").Width);
        Assert.False(new SpriteLibrary().Exists("box"));
    }

    [Fact]
    public void Unknown_and_doubly_registered_names_fail_naming_the_sprite()
    {
        var library = new SpriteLibrary();
        var missing = Assert.Throws<KeyNotFoundException>(() => library.Get("padlock"));
        Assert.Contains("'padlock'", missing.Message);
        // The message also lists a name that does exist, to help whoever mistyped one.
        Assert.Contains("circle", missing.Message);
        var twice = Assert.Throws<ArgumentException>(() => library.Register("circle", () => Square(8)));
        Assert.Contains("'circle' is already registered", twice.Message);
    }
}
