using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Core.Color;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The one lit shader: vertex colour × material colour, a directional light plus ambient,
/// emission, an unlit switch and linear distance fog. Faces are flat, so lighting per vertex
/// equals lighting per pixel and the fragment stage only applies fog (cheap under software GL).
/// Frame values are set once a frame; material values only when they differ from the last draw.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 fogRange;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 vColor;
        out float vFog;
        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 light = mix(ambient + sunColor * max(dot(n, sunDir), 0.0), vec3(1.0), unlit);
            vec4 c = vertexColor * baseColor;
            vColor = vec4(c.rgb * light + emission, c.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Fog by view depth (clip w under a perspective projection): affine in position, so
            // interpolating it per vertex is exact even across a huge ground triangle.
            vFog = (gl_Position.w - fogRange.x) * fogRange.y;
        }
        """;

    /// <summary>Shared with the skinned and instanced vertex stages, which feed it the same inputs.</summary>
    internal const string FragmentSource = """
        #version 330
        in vec4 vColor;
        in float vFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(vColor.rgb, fogColor, clamp(vFog, 0.0, 1.0)), vColor.a);
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _baseColor, _emission, _unlit;
    private EngineColor _lastColor, _lastEmission;
    private bool _lastUnlit, _hasLast;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib swaps in its default shader when ours fails to build; that would draw unlit and unfogged.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is required)");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        // Raylib fills the normal and MVP matrices per draw from these locations.
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        // No texture: keeps DrawMesh from binding one per draw.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
    }

    public Shader Shader { get; }
    public RlMaterial Material;

    /// <summary>Per-frame values; the light direction already in GL space.</summary>
    public void SetFrame(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetVec3(_sunDir, towardsSun);
        SetVec3(_sunColor, sunColor);
        SetVec3(_ambient, ambient);
        SetVec3(_fogColor, fogColor);
        var range = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 1e-3f));
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        _hasLast = false;
    }

    /// <summary>Sets a material's values unless the previous draw used the same ones.</summary>
    public void SetMaterial(Velmora.Engine.Rendering.Material m)
    {
        var color = m.Color;
        var emission = m.Emission;
        bool unlit = m.Unlit;
        if (_hasLast && color == _lastColor && emission == _lastEmission && unlit == _lastUnlit) return;
        _hasLast = true;
        _lastColor = color;
        _lastEmission = emission;
        _lastUnlit = unlit;
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Raylib.SetShaderValue(Shader, _baseColor, &c, ShaderUniformDataType.Vec4);
        SetVec3(_emission, GlSpace.Rgb(emission));
        float u = unlit ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // UnloadMaterial would also unload the shader; free the maps ourselves to control the order.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
