using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The scene's lighting for rigid skins: each vertex names its part (in the first texture
/// coordinate), and the part's matrix, colour, emission and unlit switch come from small uniform
/// palettes, so a whole character is one draw. The normal is turned with the cofactor of the
/// part's matrix (its inverse transpose up to scale), which stays right under uneven scale
/// without an inverse per vertex. The fragment stage is the scene's own, so fog matches.
/// </summary>
internal sealed unsafe class SkinShader : IDisposable
{
    public const int Palette = Engine.Rendering.RigidSkin.MaxParts;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 parts[32];
        uniform vec4 partColor[32];
        uniform vec4 partEmission[32];
        uniform vec2 fogRange;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec4 vColor;
        out float vFog;
        void main()
        {
            int i = int(vertexTexCoord.x + 0.5);
            mat4 m = parts[i];
            vec3 a = m[0].xyz;
            vec3 b = m[1].xyz;
            vec3 c = m[2].xyz;
            vec3 n = normalize(mat3(cross(b, c), cross(c, a), cross(a, b)) * vertexNormal);
            vec4 e = partEmission[i];
            vec3 light = mix(ambient + sunColor * max(dot(n, sunDir), 0.0), vec3(1.0), e.w);
            vec4 col = vertexColor * partColor[i];
            vColor = vec4(col.rgb * light + e.rgb, col.a);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
            vFog = (gl_Position.w - fogRange.x) * fogRange.y;
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _parts, _partColor, _partEmission;

    public SkinShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, SceneShader.FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the skinned mesh shader did not compile (OpenGL 3.3 is required)");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _parts = Raylib.GetShaderLocation(Shader, "parts");
        _partColor = Raylib.GetShaderLocation(Shader, "partColor");
        _partEmission = Raylib.GetShaderLocation(Shader, "partEmission");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] = Raylib.GetShaderLocationAttrib(Shader, "vertexTexCoord");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
    }

    public Shader Shader { get; }
    public RlMaterial Material;

    /// <summary>Per-frame values, as the scene shader takes them.</summary>
    public void SetFrame(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetVec3(_sunDir, towardsSun);
        SetVec3(_sunColor, sunColor);
        SetVec3(_ambient, ambient);
        SetVec3(_fogColor, fogColor);
        var range = new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 1e-3f));
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
    }

    /// <summary>Writes the palettes for the next draw: raylib-form matrices (GL space), colours, emission with the unlit switch in w.</summary>
    public void SetPalette(Matrix4x4* matrices, Vector4* colors, Vector4* emission, int count)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrices(_parts, matrices, count);
        Rlgl.SetUniform(_partColor, colors, (int)ShaderUniformDataType.Vec4, count);
        Rlgl.SetUniform(_partEmission, emission, (int)ShaderUniformDataType.Vec4, count);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
