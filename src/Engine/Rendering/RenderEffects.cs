namespace Velmora.Engine.Rendering;

/// <summary>
/// The enabled particle systems, lines, trails and rigid skins of a world, for the renderer to
/// read. Also shares merged skin meshes between skins made of the same part meshes, so twenty
/// guards from one template upload one mesh.
/// </summary>
public sealed class RenderEffects
{
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<RigidSkin> _skins = new();
    private readonly Dictionary<string, WeakReference<RigidSkinPiece[]>> _pieces = new();

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<RigidSkin> Skins => _skins;

    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(LineRenderer l) => _lines.Add(l);
    internal void Remove(LineRenderer l) => _lines.Remove(l);
    internal void Add(TrailRenderer t) => _trails.Add(t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
    internal void Add(RigidSkin s) => _skins.Add(s);
    internal void Remove(RigidSkin s) => _skins.Remove(s);

    /// <summary>The merged pieces of these part meshes, in this order; built once and shared.</summary>
    internal RigidSkinPiece[] SkinPieces(Mesh[] meshes)
    {
        var key = string.Join(',', meshes.Select(m => m.Id));
        if (_pieces.TryGetValue(key, out var weak) && weak.TryGetTarget(out var shared)) return shared;
        var name = meshes.Length > 0 ? meshes[0].Name : "empty";
        var built = RigidSkin.Merge(meshes, name);
        _pieces[key] = new WeakReference<RigidSkinPiece[]>(built);
        return built;
    }
}
