using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Velmora.Backend;

/// <summary>
/// Draws particles, lines and trails as camera-facing quads through raylib's vertex batch: all
/// quads of one blend and one picture go out in one draw call, however many emitters made them.
/// Depth is tested but not written, and far quads fade into the fog as the scene does. Reads the
/// world only; allocation-free per frame once its sort arrays have grown.
/// </summary>
internal sealed class EffectRenderer : IDisposable
{
    private const int Groups = 4;

    private readonly Texture2D _soft;
    private ParticleSystem[] _order = new ParticleSystem[32];
    private float[] _keys = new float[32];
    private float[] _depths = new float[256];
    private int[] _byDepth = new int[256];
    private Vector3 _eye, _right, _up, _forward;
    private EngineColor _fogColor;
    private float _fogStart, _fogScale;

    public EffectRenderer()
    {
        // A white dot fading to clear at its rim: the soft particle picture.
        var image = Raylib.GenImageGradientRadial(32, 32, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn by the last <see cref="Draw"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>Draws the world's effects on the camera's layers; call inside its 3D mode, after the scene's surfaces.</summary>
    public void Draw(World world, Camera camera)
    {
        DrawCalls = Quads = 0;
        _mask = camera.cullingMask;
        var effects = world.Render.Effects;
        if (effects.ParticleSystems.Count == 0 && effects.Lines.Count == 0 && effects.Trails.Count == 0) return;
        var t = camera.Transform;
        _eye = t.Position;
        _right = t.Right;
        _up = t.Up;
        _forward = t.Forward;
        var render = world.Render;
        _fogColor = render.FogColor;
        bool fog = render.FogEnd > render.FogStart;
        _fogStart = fog ? render.FogStart : 1e9f;
        _fogScale = 1f / MathF.Max(render.FogEnd - render.FogStart, 1e-3f);
        SortSystems(effects.ParticleSystems);

        // Whatever raylib holds in its batch belongs to earlier state; send it before ours changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int g = 0; g < Groups; g++)
        {
            var blend = g < 2 ? EffectBlend.Alpha : EffectBlend.Additive;
            var look = (g & 1) == 0 ? ParticleLook.Soft : ParticleLook.Square;
            int before = Quads;
            Rlgl.SetBlendMode(blend == EffectBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(look == ParticleLook.Soft ? _soft.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = 0; i < _count; i++)
            {
                var ps = _order[i];
                if (ps.settings.blend == blend && ps.settings.look == look) DrawSystem(ps);
            }
            if (look == ParticleLook.Square)
            {
                // Indexed loops: enumerating through the list interfaces would box an enumerator per frame.
                var lines = effects.Lines;
                for (int i = 0; i < lines.Count; i++) if (lines[i].blend == blend && Shows(lines[i])) DrawLine(lines[i]);
                var trails = effects.Trails;
                for (int i = 0; i < trails.Count; i++) if (trails[i].blend == blend && Shows(trails[i])) DrawTrail(trails[i]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (Quads > before)
            {
                Rlgl.DrawRenderBatchActive();
                DrawCalls++;
            }
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private int _count;
    private int _mask = -1;

    private bool Shows(Component c) => SceneRenderer.OnLayers(_mask, c.GameObject.Layer);

    /// <summary>Far emitters first, so near smoke covers far smoke.</summary>
    private void SortSystems(IReadOnlyList<ParticleSystem> systems)
    {
        _count = 0;
        if (_order.Length < systems.Count)
        {
            Array.Resize(ref _order, Math.Max(systems.Count, _order.Length * 2));
            Array.Resize(ref _keys, _order.Length);
        }
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || !Shows(ps)) continue;
            _keys[_count] = -Vector3.DistanceSquared(ps.Transform.Position, _eye);
            _order[_count++] = ps;
        }
        Array.Sort(_keys, _order, 0, _count);
        // The sort leaves references beyond the count; they are overwritten next frame.
    }

    private void DrawSystem(ParticleSystem ps)
    {
        var s = ps.settings;
        bool local = s.simulationSpace == SimulationSpace.Local;
        var toWorld = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = local ? ps.Transform.Rotation : Quaternion.Identity;
        var particles = ps.Particles;
        int n = particles.Length;
        if (s.blend == EffectBlend.Alpha && n > 1)
        {
            // Blended particles cover each other: far ones first, or near smoke would vanish behind far smoke.
            if (_depths.Length < n)
            {
                _depths = new float[Math.Max(n, _depths.Length * 2)];
                _byDepth = new int[_depths.Length];
            }
            for (int i = 0; i < n; i++)
            {
                var at = local ? Vector3.Transform(particles[i].Position, toWorld) : particles[i].Position;
                _depths[i] = -Vector3.Dot(at - _eye, _forward);
                _byDepth[i] = i;
            }
            Array.Sort(_depths, _byDepth, 0, n);
            for (int i = 0; i < n; i++) DrawParticle(s, particles[_byDepth[i]], local, toWorld, rotation);
            return;
        }
        for (int i = 0; i < n; i++) DrawParticle(s, particles[i], local, toWorld, rotation);
    }

    private void DrawParticle(ParticleSettings s, in Particle p, bool local, in Matrix4x4 toWorld, Quaternion rotation)
    {
        var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
        float life = p.Life;
        float size = p.Size * s.SizeAt(life);
        if (size <= 0f) return;
        var color = Fogged(s.ColorAt(life), center, s.blend);
        float hy = size * 0.5f, hx = hy * MathF.Max(0.01f, s.aspect);
        Vector3 ax, ay;
        if (s.stretch > 0f)
        {
            var v = local ? Vector3.Transform(p.Velocity, rotation) : p.Velocity;
            var across = v - Vector3.Dot(v, _forward) * _forward;
            float len = across.Length();
            if (len > 1e-4f)
            {
                var along = across / len;
                ay = along * MathF.Max(hy, len * s.stretch * 0.5f + hy);
                ax = Vector3.Cross(_forward, along) * hx;
                Quad(center, ax, ay, color);
                return;
            }
        }
        float c = MathF.Cos(p.Rotation), sn = MathF.Sin(p.Rotation);
        ax = (_right * c + _up * sn) * hx;
        ay = (_up * c - _right * sn) * hy;
        Quad(center, ax, ay, color);
    }

    private void DrawLine(LineRenderer line)
    {
        int n = line.PointCount;
        if (n < 2) return;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
        if (total <= 1e-6f) return;
        float run = 0f;
        var a = line.WorldPoint(0);
        for (int i = 1; i < n; i++)
        {
            var b = line.WorldPoint(i);
            float len = Vector3.Distance(a, b);
            float f0 = run / total, f1 = (run + len) / total;
            Segment(a, b,
                MathUtil.LerpUnclamped(line.startWidth, line.endWidth, f0), MathUtil.LerpUnclamped(line.startWidth, line.endWidth, f1),
                EngineColor.Lerp(line.startColor, line.endColor, f0), EngineColor.Lerp(line.startColor, line.endColor, f1), line.blend);
            run += len;
            a = b;
        }
    }

    /// <summary>From the object back along its recorded path; width and colour run over the trail's length.</summary>
    private void DrawTrail(TrailRenderer trail)
    {
        int n = trail.PointCount;
        if (n == 0) return;
        // The newest stretch runs from the last recorded point to where the object is now.
        var head = trail.Transform.Position;
        float total = Vector3.Distance(head, trail.GetPosition(n - 1));
        for (int i = n - 1; i > 0; i--) total += Vector3.Distance(trail.GetPosition(i), trail.GetPosition(i - 1));
        if (total <= 1e-6f) return;
        var b = head;
        float run = 0f;
        for (int i = n - 1; i >= 0; i--)
        {
            var a = trail.GetPosition(i);
            float len = Vector3.Distance(a, b);
            if (len > 1e-4f)
            {
                float fb = run / total, fa = (run + len) / total;
                Segment(b, a,
                    MathUtil.LerpUnclamped(trail.startWidth, trail.endWidth, fb), MathUtil.LerpUnclamped(trail.startWidth, trail.endWidth, fa),
                    EngineColor.Lerp(trail.startColor, trail.endColor, fb), EngineColor.Lerp(trail.startColor, trail.endColor, fa), trail.blend);
            }
            run += len;
            b = a;
        }
    }

    /// <summary>A quad from a to b, turned about its own line to face the eye.</summary>
    private void Segment(Vector3 a, Vector3 b, float widthA, float widthB, EngineColor colorA, EngineColor colorB, EffectBlend blend)
    {
        var dir = b - a;
        var mid = (a + b) * 0.5f;
        var side = Vector3.Cross(dir, _eye - mid);
        float len = side.Length();
        if (len < 1e-6f) return;
        side /= len;
        var ca = GlSpace.ToRl(Fogged(colorA, a, blend));
        var cb = GlSpace.ToRl(Fogged(colorB, b, blend));
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a - side * (widthA * 0.5f), 0, 0, ca);
        Vertex(a + side * (widthA * 0.5f), 0, 1, ca);
        Vertex(b + side * (widthB * 0.5f), 1, 1, cb);
        Vertex(b - side * (widthB * 0.5f), 1, 0, cb);
        Quads++;
    }

    private void Quad(Vector3 center, Vector3 ax, Vector3 ay, EngineColor color)
    {
        var c = GlSpace.ToRl(color);
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(center - ax - ay, 0, 1, c);
        Vertex(center + ax - ay, 1, 1, c);
        Vertex(center + ax + ay, 1, 0, c);
        Vertex(center - ax + ay, 0, 0, c);
        Quads++;
    }

    private static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    /// <summary>Fog by view depth, as the scene shader does: blended effects take the fog colour, added light fades out.</summary>
    private EngineColor Fogged(EngineColor c, Vector3 at, EffectBlend blend)
    {
        float f = MathUtil.Clamp01((Vector3.Dot(at - _eye, _forward) - _fogStart) * _fogScale);
        if (f <= 0f) return c;
        if (blend == EffectBlend.Additive) return new EngineColor(c.R * (1 - f), c.G * (1 - f), c.B * (1 - f), c.A);
        var m = EngineColor.Lerp(c, _fogColor, f);
        return m with { A = c.A };
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
