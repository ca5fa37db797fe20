namespace Velmora.Engine.Rendering;

/// <summary>
/// A picture a camera draws into and an interface image shows (minimap, scope, picture in picture).
/// Only its size lives here; the backend makes the GPU target on first use and remakes it when
/// the size changes.
/// </summary>
public sealed class RenderTexture
{
    private static int _nextId;

    public RenderTexture(int width, int height)
    {
        Id = Interlocked.Increment(ref _nextId);
        Resize(width, height);
    }

    /// <summary>Identifies the texture to the backend's cache.</summary>
    public int Id { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped by <see cref="Resize"/>, so the backend knows to remake its target.</summary>
    public int Version { get; private set; }

    /// <summary>Changes the size in pixels (at least 1×1); the picture is redrawn at the next frame.</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a positive size, got {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    public override string ToString() => $"RenderTexture {Id} ({Width}x{Height})";
}
