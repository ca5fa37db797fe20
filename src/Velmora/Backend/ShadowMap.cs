using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The sun's depth map: a square depth texture drawn from the light with an orthographic box that
/// follows the main camera, and the caster shader that fills it. The scene shader's fragment
/// stage compares each pixel's light-space depth with it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Depth is all a caster writes.
    internal const string CasterFragment = """
        #version 330
        void main() { }
        """;

    private RenderTexture2D _target;

    public ShadowMap()
    {
        Shader = Raylib.LoadShaderFromMemory(CasterVertex, CasterFragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the shadow caster shader did not compile");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Material = Raylib.LoadMaterialDefault();
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public RlMaterial Material;

    /// <summary>Texels along a side of the current map; zero before the first <see cref="Begin"/>.</summary>
    public int Size { get; private set; }

    public Texture2D Depth => _target.Depth;

    /// <summary>World (GL space) to light clip space, raylib layout, of the last <see cref="Begin"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>
    /// Starts drawing casters into a map of <paramref name="size"/> texels covering a sphere
    /// (GL space) as seen along <paramref name="lightDirection"/>; the caller draws, then calls <see cref="End"/>.
    /// </summary>
    public void Begin(int size, Vector3 center, float radius, Vector3 lightDirection)
    {
        if (size != Size) Make(size);
        // Moving the box in whole texels keeps shadow edges from crawling as the camera moves.
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var realUp = Vector3.Cross(right, dir);
        float texel = 2 * radius / size;
        float sx = MathF.Round(Vector3.Dot(center, right) / texel) * texel;
        float sy = MathF.Round(Vector3.Dot(center, realUp) / texel) * texel;
        float sz = Vector3.Dot(center, dir);
        center = right * sx + realUp * sy + dir * sz;
        // Casters up to a few radii towards the light still throw shadows into the box.
        float back = radius * 3;
        var eye = center - dir * back;
        var view = Raymath.MatrixLookAt(eye, center, realUp);
        var projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.1, back + radius);
        ViewProjection = Raymath.MatrixMultiply(view, projection);

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // Back faces as casters: a lit front face then never shadows itself.
        Rlgl.SetCullFace(0);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private void Make(int size)
    {
        Free();
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the shadow map framebuffer is incomplete");
        _target = new RenderTexture2D
        {
            Id = fbo,
            // BeginTextureMode takes its viewport from the colour texture's size; there is no colour texture.
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    private void Free()
    {
        if (Size == 0) return;
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        Size = 0;
    }

    public void Dispose()
    {
        Free();
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
