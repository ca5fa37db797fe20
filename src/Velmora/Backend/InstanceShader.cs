using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The scene's lighting for instanced draws: each instance's transform arrives as a per-instance
/// attribute, its normal turned with the cofactor of that transform. Material values are uniforms
/// as in the scene shader; the fragment stage is the scene's own.
/// </summary>
internal sealed unsafe class InstanceShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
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
            mat4 m = instanceTransform;
            vec3 a = m[0].xyz;
            vec3 b = m[1].xyz;
            vec3 c = m[2].xyz;
            vec3 n = normalize(mat3(cross(b, c), cross(c, a), cross(a, b)) * vertexNormal);
            vec3 light = mix(ambient + sunColor * max(dot(n, sunDir), 0.0), vec3(1.0), unlit);
            vec4 col = vertexColor * baseColor;
            vColor = vec4(col.rgb * light + emission, col.a);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
            vFog = (gl_Position.w - fogRange.x) * fogRange.y;
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _baseColor, _emission, _unlit;

    public InstanceShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, SceneShader.FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the instancing shader did not compile (OpenGL 3.3 is required)");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        // Raylib feeds the instance transforms to the attribute at the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
    }

    public Shader Shader { get; }
    public RlMaterial Material;

    public void SetFrame(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetVec3(_sunDir, towardsSun);
        SetVec3(_sunColor, sunColor);
        SetVec3(_ambient, ambient);
        SetVec3(_fogColor, fogColor);
        var range = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 1e-3f));
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
    }

    public void SetMaterial(Engine.Rendering.Material m)
    {
        var color = m.Color;
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Raylib.SetShaderValue(Shader, _baseColor, &c, ShaderUniformDataType.Vec4);
        SetVec3(_emission, GlSpace.Rgb(m.Emission));
        float u = m.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
