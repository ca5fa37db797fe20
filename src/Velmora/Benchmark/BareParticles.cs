/*
 * Replays recorded particles as quads through raylib's batch. Record fills one slot with particle
 * copies, counts and emitter positions, and Draw later reads that slot, while blend, look and
 * other settings still come from the live systems. Draw sorts the emitters, walks the four
 * pairings of blend and look, and hands each matching emitter to DrawSystem, which passes its
 * particles on to Quad. The view and fog values Quad needs sit in fields that Draw sets first, so
 * Quad relies on being reached through Draw.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Backend;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Velmora.Benchmark;

/// <summary>
/// The town bare loop's particles: the live particles of each emitter are copied after every
/// game frame (outside the timed part) and drawn here with a few lines of maths as camera-facing
/// quads through raylib's batch — the same quads, blends, pictures, order and draw calls as the
/// game's effect pass, without the engine's lists.
/// </summary>
internal sealed class BareParticles : IDisposable
{
    private readonly ParticleSystem[] _systems;
    private readonly Particle[][][] _copies;
    private readonly int[][] _counts;
    private readonly Vector3[][] _places;
    private Texture2D _soft;
    private bool _loaded;
    /// <summary>
    /// Scratch for Draw, one entry per system and reused between calls; only the entries filled by
    /// the current call mean anything.
    /// </summary>
    private readonly int[] _order;
    private readonly float[] _keys;
    private float[] _depths = new float[64];
    private int[] _byDepth = new int[64];
    private Vector3 _eye, _right, _up, _forward;
    private EngineColor _fogColor;
    private float _fogStart, _fogScale;

    public BareParticles(IReadOnlyList<ParticleSystem> systems, int slots)
    {
        _systems = systems.ToArray();
        _copies = new Particle[slots][][];
        _counts = new int[slots][];
        _places = new Vector3[slots][];
        for (int s = 0; s < slots; s++)
        {
            // Buffers are sized once from maxParticles, with at least one element even when the
            // setting is zero.
            _copies[s] = _systems.Select(ps => new Particle[Math.Max(1, ps.settings.maxParticles)]).ToArray();
            _counts[s] = new int[_systems.Length];
            _places[s] = new Vector3[_systems.Length];
        }
        _order = new int[_systems.Length];
        _keys = new float[_systems.Length];
    }

    /// <summary>The soft particle picture, made as the game's effect pass makes its own; needs the window.</summary>
    private void Load()
    {
        _loaded = true;
        var image = Raylib.GenImageGradientRadial(32, 32, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public void Record(int slot)
    {
        for (int i = 0; i < _systems.Length; i++)
        {
            var live = _systems[i].Particles;
            var copy = _copies[slot][i];
            // Particles beyond the buffer's capacity are dropped. Entries past n keep older data,
            // so readers must stop at the stored count.
            int n = Math.Min(live.Length, copy.Length);
            live[..n].CopyTo(copy);
            _counts[slot][i] = n;
            _places[slot][i] = _systems[i].Transform.Position;
        }
    }

    /// <summary>Draws the slot's particles for a view inside its 3D mode; returns the draw calls.</summary>
    public int Draw(int slot, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, RenderSettings render)
    {
        _eye = eye;
        _forward = forward;
        _right = right;
        _up = up;
        _fogColor = render.FogColor;
        // When the fog range is empty or reversed the start moves out to 1e9, which keeps the fog
        // factor at zero for ordinary depths.
        _fogStart = render.FogEnd > render.FogStart ? render.FogStart : 1e9f;
        _fogScale = 1f / MathF.Max(render.FogEnd - render.FogStart, 1e-3f);
        int count = 0;
        for (int i = 0; i < _systems.Length; i++)
        {
            if (_counts[slot][i] == 0) continue;
            // Negated so that an ascending sort puts the farthest emitter first: distances 3 and
            // 10 give keys -9 and -100, and -100 sorts ahead.
            _keys[count] = -Vector3.DistanceSquared(_places[slot][i], eye);
            _order[count++] = i;
        }
        if (count == 0) return 0;
        if (!_loaded) Load();
        Array.Sort(_keys, _order, 0, count);

        int calls = 0;
        // Geometry already batched must be drawn under the old state before culling and depth
        // writes change. With depth writes off, particles do not hide one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Groups run in the order alpha soft, alpha square, additive soft, additive square, so g =
        // 2 is additive soft.
        for (int g = 0; g < 4; g++)
        {
            var blend = g < 2 ? EffectBlend.Alpha : EffectBlend.Additive;
            var look = (g & 1) == 0 ? ParticleLook.Soft : ParticleLook.Square;
            bool any = false;
            Rlgl.SetBlendMode(blend == EffectBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(look == ParticleLook.Soft ? _soft.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin((int)DrawMode.Quads);
            for (int k = 0; k < count; k++)
            {
                int i = _order[k];
                var s = _systems[i].settings;
                if (s.blend != blend || s.look != look) continue;
                any |= DrawSystem(s, _copies[slot][i], _counts[slot][i]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // A group counts as a draw call only if some quad was written; flushing here also
            // keeps the next group's blend mode off these quads.
            if (any)
            {
                Rlgl.DrawRenderBatchActive();
                calls++;
            }
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    /// <summary>World-space particles (the town's emitters), far first when blended.</summary>
    private bool DrawSystem(ParticleSettings s, Particle[] particles, int n)
    {
        bool any = false;
        if (s.blend == EffectBlend.Alpha && n > 1)
        {
            // Both arrays grow together to twice the need, so 100 particles give 200 entries and
            // small rises cause no new allocation.
            if (_depths.Length < n)
            {
                _depths = new float[n * 2];
                _byDepth = new int[n * 2];
            }
            for (int i = 0; i < n; i++)
            {
                // Depth along the view direction, negated for far-first order. Additive particles
                // skip this sort because their sum does not depend on order.
                _depths[i] = -Vector3.Dot(particles[i].Position - _eye, _forward);
                _byDepth[i] = i;
            }
            Array.Sort(_depths, _byDepth, 0, n);
            for (int i = 0; i < n; i++) any |= Quad(s, particles[_byDepth[i]]);
            return any;
        }
        for (int i = 0; i < n; i++) any |= Quad(s, particles[i]);
        return any;
    }

    private bool Quad(ParticleSettings s, in Particle p)
    {
        float life = p.Life;
        float size = p.Size * s.SizeAt(life);
        if (size <= 0f) return false;
        var center = p.Position;
        var color = s.ColorAt(life);
        // With fog from 20 to 60 the scale is 1/40, so a particle at depth 30 gets f = 0.25.
        float f = MathUtil.Clamp01((Vector3.Dot(center - _eye, _forward) - _fogStart) * _fogScale);
        // Additive colour fades towards black, which adds nothing to the picture; alpha colour
        // moves towards the fog colour and keeps its own alpha.
        if (f > 0f)
            color = s.blend == EffectBlend.Additive
                ? new EngineColor(color.R * (1 - f), color.G * (1 - f), color.B * (1 - f), color.A)
                : EngineColor.Lerp(color, _fogColor, f) with { A = color.A };
        float hy = size * 0.5f, hx = hy * MathF.Max(0.01f, s.aspect);
        Vector3 ax, ay;
        // Only the motion seen on screen can stretch a quad, so the part of the velocity along the
        // view is removed. This relies on forward having unit length.
        var across = p.Velocity - Vector3.Dot(p.Velocity, _forward) * _forward;
        float len = across.Length();
        if (s.stretch > 0f && len > 1e-4f)
        {
            var along = across / len;
            // Size 0.2, stretch 0.1 and speed 4 give hy = 0.1 and a half-length of 0.2 + 0.1 =
            // 0.3. The other axis keeps its plain half-width.
            ay = along * MathF.Max(hy, len * s.stretch * 0.5f + hy);
            ax = Vector3.Cross(_forward, along) * hx;
        }
        else
        {
            float c = MathF.Cos(p.Rotation), sn = MathF.Sin(p.Rotation);
            ax = (_right * c + _up * sn) * hx;
            ay = (_up * c - _right * sn) * hy;
        }
        var rl = GlSpace.ToRl(color);
        // Makes room for all four corners before the first is written, so a full batch cannot
        // split a quad.
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(center - ax - ay, 0, 1, rl);
        Vertex(center + ax - ay, 1, 1, rl);
        Vertex(center + ax + ay, 1, 0, rl);
        Vertex(center - ax + ay, 0, 0, rl);
        return true;
    }

    private static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        // Colour and texture coordinate must be set before the position, because Vertex3f stores
        // the vertex with the current values.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    public void Dispose()
    {
        // The texture exists only if Draw has had something to show; unloading it needs the window
        // still open.
        if (_loaded) Raylib.UnloadTexture(_soft);
    }
}
