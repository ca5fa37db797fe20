using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>
/// The sprites an <see cref="Image"/> can name: the engine's plain shapes ("circle", "ring") plus
/// the pictures the game registers at start-up, each painted in code (see <see cref="SpritePainter"/>)
/// the first time it is asked for and then kept. One library per content library, so two hosts
/// never share one; the window builds its interface atlas from it.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Func<SpriteImage>> _painters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteImage> _made = new(StringComparer.Ordinal);

    public SpriteLibrary()
    {
        Register("circle", Circle);
        Register("ring", Ring);
    }

    /// <summary>Adds a sprite by name, painted on first use.</summary>
    public void Register(string name, Func<SpriteImage> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(paint);
        lock (_painters)
        {
            if (!_painters.TryAdd(name, paint)) throw new ArgumentException($"sprite '{name}' is already registered");
        }
    }

    /// <summary>Every sprite name, in the order they were registered.</summary>
    public IReadOnlyList<string> Names
    {
        get { lock (_painters) return _painters.Keys.ToArray(); }
    }

    public bool Exists(string name)
    {
        lock (_painters) return _painters.ContainsKey(name);
    }

    /// <summary>The sprite's size and pixels.</summary>
    public SpriteImage Get(string name)
    {
        Func<SpriteImage>? paint;
        lock (_painters)
        {
            if (_made.TryGetValue(name, out var s)) return s;
            if (!_painters.TryGetValue(name, out paint))
                throw new KeyNotFoundException($"no sprite '{name}' (known: {string.Join(", ", _painters.Keys)})");
        }
        // Painted outside the lock so several sprites can be drawn at once; a rare double paint is harmless.
        var made = paint() ?? throw new InvalidOperationException($"the painter of sprite '{name}' made nothing");
        lock (_painters)
        {
            if (_made.TryGetValue(name, out var s)) return s;
            _made[name] = made;
            return made;
        }
    }

    // --- the plain shapes -----------------------------------------------------------------

    private static SpriteImage Circle()
    {
        var c = new SpritePainter(128, 128);
        c.Fill(p => Sdf.Circle(p, new(64, 64), 63), Color.White);
        return c.ToImage();
    }

    private static SpriteImage Ring()
    {
        var c = new SpritePainter(128, 128);
        c.Fill(p => Sdf.Annulus(p, new(64, 64), 56, 14), Color.White);
        return c.ToImage();
    }
}
