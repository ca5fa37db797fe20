using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The scene shader with a vertex stage for rigid skins: each vertex names its part (in the first
/// texture coordinate), and the part's matrix, colour, emission and unlit switch come from small
/// uniform palettes, so a whole character is one draw. The normal is turned with the cofactor of
/// the part's matrix (its inverse transpose up to scale), which stays right under uneven scale
/// without an inverse per vertex. Shading, point lights, shadows and fog are the scene's own
/// (<see cref="SceneShader.VertexShading"/>), so a skinned guard is lit like an unskinned one.
/// </summary>
internal sealed unsafe class SkinShader : IDisposable
{
    public const int Palette = Engine.Rendering.RigidSkin.MaxParts;

    private const int Parts = 0, PartColor = 1, PartEmission = 2;

    private const string VertexMain = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 parts[32];
        uniform vec4 partColor[32];
        uniform vec4 partEmission[32];

        void main()
        {
            int i = int(vertexTexCoord.x + 0.5);
            mat4 m = parts[i];
            vec3 a = m[0].xyz;
            vec3 b = m[1].xyz;
            vec3 c = m[2].xyz;
            vec3 n = normalize(mat3(cross(b, c), cross(c, a), cross(a, b)) * vertexNormal);
            vec4 e = partEmission[i];
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 clip = mvp * world;
            shadeSurface(world.xyz, n, vertexColor * partColor[i], e.rgb, e.w, clip);
            gl_Position = clip;
        }
        """;

    /// <summary>The shadow map's caster stage for skins: parts placed from the palette, depth only.</summary>
    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 parts[32];
        void main() { gl_Position = mvp * (parts[int(vertexTexCoord.x + 0.5)] * vec4(vertexPosition, 1.0)); }
        """;

    private Shader _caster;
    private int _casterParts = -1;

    /// <summary>The depth-only caster material for the sun's shadow map; built on first use.</summary>
    public RlMaterial CasterMaterial;

    /// <summary>The scene shader's variants around the skin's vertex stage; select one, then set the palette.</summary>
    public SceneShader Scene { get; } = new(VertexMain, null, "parts", "partColor", "partEmission");

    /// <summary>Writes the palettes of the selected variant for the next draw: raylib-form matrices (GL space), colours, emission with the unlit switch in w.</summary>
    public void SetPalette(System.Numerics.Matrix4x4* matrices, System.Numerics.Vector4* colors, System.Numerics.Vector4* emission, int count)
    {
        Rlgl.EnableShader(Scene.Shader.Id);
        Rlgl.SetUniformMatrices(Scene.Extra(Parts), matrices, count);
        Rlgl.SetUniform(Scene.Extra(PartColor), colors, (int)ShaderUniformDataType.Vec4, count);
        Rlgl.SetUniform(Scene.Extra(PartEmission), emission, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Writes the caster's matrix palette for the next shadow-map draw (raylib-form matrices, GL space).</summary>
    public void SetCasterPalette(System.Numerics.Matrix4x4* matrices, int count)
    {
        if (_casterParts < 0) MakeCaster();
        Rlgl.EnableShader(_caster.Id);
        Rlgl.SetUniformMatrices(_casterParts, matrices, count);
    }

    private void MakeCaster()
    {
        _caster = Raylib.LoadShaderFromMemory(CasterVertex, ShadowMap.CasterFragment);
        if (!Raylib.IsShaderValid(_caster) || _caster.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the skinned shadow caster shader did not compile");
        _caster.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_caster, "mvp");
        _casterParts = Raylib.GetShaderLocation(_caster, "parts");
        CasterMaterial = Raylib.LoadMaterialDefault();
        CasterMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        CasterMaterial.Shader = _caster;
    }

    public void Dispose()
    {
        Scene.Dispose();
        if (_casterParts < 0) return;
        Raylib.MemFree(CasterMaterial.Maps);
        Raylib.UnloadShader(_caster);
    }
}
