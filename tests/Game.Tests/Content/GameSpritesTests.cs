/*
 * Checks that sprites named by content or code exist and are not blank. The first test scans the
 * YAML files with a regular expression, adds the names held in code and looks each up in the
 * library. The second goes the other way, from the registered names to their pixels.
 */
using System.Text.RegularExpressions;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Content;

/// <summary>The game's pictures, as the content library gets them at start-up.</summary>
public sealed partial class GameSpritesTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// Captures the name after an optional opening quote and stops at the first character that is
    /// not a letter, digit or underscore.
    /// </summary>
    [GeneratedRegex(@"\bsprite:\s*""?([A-Za-z0-9_]+)")]
    private static partial Regex SpriteField();

    [Fact]
    public void Every_sprite_the_content_and_the_game_name_is_registered()
    {
        var named = Directory.EnumerateFiles(GameBootstrap.FindContentDirectory(), "*.yaml", SearchOption.AllDirectories)
            .SelectMany(f => SpriteField().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Concat([new switchbuttonhandler().iconOn, new switchbuttonhandler().iconOff, "padlock"])
            .Distinct().ToList();
        // Proves that the scan works: a pattern matching nothing would otherwise leave only the
        // names from code and pass.
        Assert.Contains("steering", named);
        var missing = named.Where(n => !content.Library.Sprites.Exists(n)).ToList();
        Assert.True(missing.Count == 0, $"no sprite for {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_game_sprite_paints_a_picture_with_something_on_it()
    {
        foreach (var name in content.Library.Sprites.Names)
        {
            var s = content.Library.Sprites.Get(name);
            Assert.True(s.Width > 0 && s.Height > 0 && s.Rgba.Length == s.Width * s.Height * 4, $"{name}: {s.Width}x{s.Height}, {s.Rgba.Length} bytes");
            int seen = 0;
            // Starts at 3 and steps by 4 to read just the alpha byte of each pixel.
            for (int i = 3; i < s.Rgba.Length; i += 4) if (s.Rgba[i] > 8) seen++;
            // More than a fiftieth must be visible: a 64x64 sprite has 4096 pixels, so it needs at
            // least 82.
            Assert.True(seen > s.Width * s.Height / 50, $"{name} is nearly empty ({seen} visible pixels)");
        }
    }
}
