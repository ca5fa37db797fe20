using Raylib_cs;
using EngineRenderTexture = Velmora.Engine.Rendering.RenderTexture;

namespace Velmora.Backend;

/// <summary>
/// GPU render targets for the engine's render textures: made on first use, remade when the
/// texture's size changes, freed by <see cref="Sweep"/> once the game no longer holds the texture.
/// </summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The target of a render texture, made or remade as needed; false when the driver refuses one that size.</summary>
    public bool TryGet(EngineRenderTexture texture, out RenderTexture2D target)
    {
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            target = e.Target;
            if (e.Version == texture.Version) return target.Id != 0;
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        }
        target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            // Remembered as refused, so the camera is skipped each frame without asking again.
            _entries[texture.Id] = new Entry(new WeakReference<EngineRenderTexture>(texture), texture.Version, default);
            target = default;
            return false;
        }
        // A minimap is usually shown a little larger or smaller than it was drawn.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _entries[texture.Id] = new Entry(new WeakReference<EngineRenderTexture>(texture), texture.Version, target);
        return true;
    }

    /// <summary>The target's texture if the render texture has one already (drawn by a camera), else false.</summary>
    public bool TryGetTexture(EngineRenderTexture texture, out Texture2D result)
    {
        if (_entries.TryGetValue(texture.Id, out var e) && e.Version == texture.Version && e.Target.Id != 0)
        {
            result = e.Target.Texture;
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>Frees the targets whose render texture has been collected; cheap, call every few seconds.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            if (_entries[id].Target.Id != 0) Raylib.UnloadRenderTexture(_entries[id].Target);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }

    private sealed record Entry(WeakReference<EngineRenderTexture> Source, int Version, RenderTexture2D Target);
}
