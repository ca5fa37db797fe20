using System.Numerics;
using Raylib_cs;
using EngineColor = Velmora.Engine.Core.Color;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The lit scene shader: vertex colour × material colour, a directional light plus ambient,
/// emission, an unlit switch, point and spot lights, an optional sun shadow map and linear
/// distance fog. Faces are flat, so the sun and ambient are lit per vertex; only point lights and
/// the shadow test need the pixel's position, and only the variants that use them pay for it.
/// <para>
/// The stages are separate strings so another vertex stage (one that places skinned parts) can
/// be paired with the same shading: it declares its own inputs and <c>main</c>, includes
/// <see cref="VertexShading"/>, and calls <c>shadeVertex</c> with the world position, world
/// normal, vertex colour and clip position it computed. <see cref="FragmentSource"/> is shared as is.
/// </para>
/// Frame values are set once per camera; material values only when they differ from the last draw.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    /// <summary>Point and spot lights one draw can take.</summary>
    public const int MaxLights = 8;

    /// <summary>Uniforms and outputs every scene vertex stage shares, and the function that fills them.</summary>
    public const string VertexShading = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float unlit;
        // Fog start, 1 / fog length, and the view depth as a mix of clip z and w
        // (w under a perspective projection, z under an orthographic one).
        uniform vec4 fogParams;
        out vec4 vColor;
        out float vFog;
        #if defined(LIGHTS) || defined(SHADOWS)
        out vec3 vWorld;
        #endif
        #ifdef LIGHTS
        out vec3 vNormal;
        out vec3 vAlbedo;
        #endif
        #ifdef SHADOWS
        out vec3 vSun;
        #endif

        void shadeVertex(vec3 world, vec3 n, vec4 color, vec4 clip)
        {
            vec4 c = color * baseColor;
            vec3 sun = c.rgb * sunColor * (max(dot(n, sunDir), 0.0) * (1.0 - unlit));
            vec3 lit = c.rgb * mix(ambient, vec3(1.0), unlit) + emission;
        #ifdef SHADOWS
            vSun = sun;
        #else
            lit += sun;
        #endif
            vColor = vec4(lit, c.a);
        #if defined(LIGHTS) || defined(SHADOWS)
            vWorld = world;
        #endif
        #ifdef LIGHTS
            vNormal = n;
            vAlbedo = c.rgb * (1.0 - unlit);
        #endif
            // View depth is affine in position, so interpolating it per vertex is exact even
            // across a huge ground triangle.
            vFog = (clip.z * fogParams.z + clip.w * fogParams.w - fogParams.x) * fogParams.y;
        }
        """;

    /// <summary>The vertex stage for ordinary meshes: model matrix, normal matrix, nothing else.</summary>
    public const string StaticVertexMain = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            shadeVertex(world, normalize(mat3(matNormal) * vertexNormal), vertexColor, clip);
            gl_Position = clip;
        }
        """;

    public const string FragmentSource = """
        in vec4 vColor;
        in float vFog;
        #if defined(LIGHTS) || defined(SHADOWS)
        in vec3 vWorld;
        #endif
        uniform vec3 fogColor;
        #ifdef LIGHTS
        in vec3 vNormal;
        in vec3 vAlbedo;
        uniform int lightCount;
        // xyz position, w 1 / range²
        uniform vec4 lightPos[8];
        // rgb colour × intensity, w 1 / (cos inner − cos outer) of a spot
        uniform vec4 lightColor[8];
        // xyz spot direction (zero for a point light), w cos of the outer half angle
        uniform vec4 lightSpot[8];
        #endif
        #ifdef SHADOWS
        in vec3 vSun;
        uniform sampler2D shadowMap;
        uniform mat4 shadowMatrix;
        uniform float shadowBias;
        #endif
        out vec4 finalColor;

        void main()
        {
            vec3 rgb = vColor.rgb;
        #ifdef SHADOWS
            vec3 s = (shadowMatrix * vec4(vWorld, 1.0)).xyz * 0.5 + 0.5;
            float open = 1.0;
            if (s.x > 0.0 && s.x < 1.0 && s.y > 0.0 && s.y < 1.0 && s.z < 1.0)
                open = step(s.z - shadowBias, texture(shadowMap, s.xy).r);
            rgb += vSun * open;
        #endif
        #ifdef LIGHTS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - vWorld;
                float d2 = dot(d, d);
                float fade = clamp(1.0 - d2 * lightPos[i].w, 0.0, 1.0);
                vec3 l = d * inversesqrt(max(d2, 1e-6));
                float cone = clamp((dot(-l, lightSpot[i].xyz) - lightSpot[i].w) * lightColor[i].w, 0.0, 1.0);
                rgb += vAlbedo * lightColor[i].rgb * (max(dot(vNormal, l), 0.0) * fade * fade * cone);
            }
        #endif
            finalColor = vec4(mix(rgb, fogColor, clamp(vFog, 0.0, 1.0)), vColor.a);
        }
        """;

    /// <summary>The shader variant a camera's view needs.</summary>
    [Flags]
    public enum Features
    {
        None = 0,
        Lights = 1,
        Shadows = 2,
    }

    private readonly Variant[] _variants = new Variant[4];
    private Variant _current;
    private EngineColor _lastColor, _lastEmission;
    private bool _lastUnlit, _hasLast;

    /// <summary>Builds every variant around a vertex stage (its inputs and main, without the version line).</summary>
    public SceneShader(string vertexMain = StaticVertexMain)
    {
        for (int i = 0; i < _variants.Length; i++) _variants[i] = new Variant((Features)i, vertexMain);
        _current = _variants[0];
        Material = Raylib.LoadMaterialDefault();
        // No texture: keeps DrawMesh from binding one per draw.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Material.Shader = _current.Shader;
    }

    public Shader Shader => _current.Shader;
    public RlMaterial Material;

    /// <summary>Switches to the variant with these features; frame values must be set again after.</summary>
    public void Select(Features features)
    {
        _current = _variants[(int)features];
        Material.Shader = _current.Shader;
        // DrawMesh binds the material's maps; the shadow map rides in one of them.
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _hasLast = false;
    }

    /// <summary>Per-camera values; directions already in GL space. Fog depth: perspective views use clip w, orthographic ones clip z.</summary>
    public void SetFrame(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogStart, float fogEnd,
        bool orthographic = false, float near = 0f, float far = 1f)
    {
        var v = _current;
        SetVec3(v.SunDir, towardsSun);
        SetVec3(v.SunColor, sunColor);
        SetVec3(v.Ambient, ambient);
        SetVec3(v.FogColor, fogColor);
        // Under glOrtho clip z = −(2 z_view + far + near) / (far − near), w = 1; the view depth is −z_view.
        var fog = orthographic
            ? new Vector4(fogStart, 1f / MathF.Max(fogEnd - fogStart, 1e-3f), (far - near) / 2, (far + near) / 2)
            : new Vector4(fogStart, 1f / MathF.Max(fogEnd - fogStart, 1e-3f), 0, 1);
        Raylib.SetShaderValue(v.Shader, v.FogParams, &fog, ShaderUniformDataType.Vec4);
        _hasLast = false;
    }

    /// <summary>The point and spot lights of this view, packed as the fragment stage reads them (GL space).</summary>
    public void SetLights(ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> colors, ReadOnlySpan<Vector4> spots)
    {
        var v = _current;
        if (v.LightCount < 0) return;
        int count = Math.Min(MaxLights, positions.Length);
        Raylib.SetShaderValue(v.Shader, v.LightCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        fixed (Vector4* p = positions) Raylib.SetShaderValueV(v.Shader, v.LightPos, p, ShaderUniformDataType.Vec4, count);
        fixed (Vector4* c = colors) Raylib.SetShaderValueV(v.Shader, v.LightColor, c, ShaderUniformDataType.Vec4, count);
        fixed (Vector4* s = spots) Raylib.SetShaderValueV(v.Shader, v.LightSpot, s, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>The sun's shadow map and its world-to-light-clip matrix (raylib layout).</summary>
    public void SetShadow(Texture2D depth, Matrix4x4 lightViewProjection, float bias)
    {
        var v = _current;
        if (v.ShadowMatrix < 0) return;
        Raylib.SetShaderValueMatrix(v.Shader, v.ShadowMatrix, lightViewProjection);
        Raylib.SetShaderValue(v.Shader, v.ShadowBias, &bias, ShaderUniformDataType.Float);
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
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
        var v = _current;
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Raylib.SetShaderValue(v.Shader, v.BaseColor, &c, ShaderUniformDataType.Vec4);
        SetVec3(v.Emission, GlSpace.Rgb(emission));
        float u = unlit ? 1f : 0f;
        Raylib.SetShaderValue(v.Shader, v.Unlit, &u, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_current.Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // UnloadMaterial would also unload the shader; free the maps ourselves to control the order.
        Raylib.MemFree(Material.Maps);
        foreach (var v in _variants) Raylib.UnloadShader(v.Shader);
    }

    /// <summary>One compiled variant and its uniform locations.</summary>
    private sealed class Variant
    {
        public readonly Shader Shader;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogParams, BaseColor, Emission, Unlit;
        public readonly int LightCount, LightPos, LightColor, LightSpot, ShadowMatrix, ShadowBias;

        public Variant(Features features, string vertexMain)
        {
            var defines = "#version 330\n" +
                ((features & Features.Lights) != 0 ? "#define LIGHTS 1\n" : "") +
                ((features & Features.Shadows) != 0 ? "#define SHADOWS 1\n" : "");
            Shader = Raylib.LoadShaderFromMemory(defines + VertexShading + "\n" + vertexMain, defines + FragmentSource);
            // Raylib swaps in its default shader when ours fails to build; that would draw unlit and unfogged.
            if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"the scene shader ({features}) did not compile (OpenGL 3.3 is required)");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            BaseColor = Raylib.GetShaderLocation(Shader, "baseColor");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            LightPos = Raylib.GetShaderLocation(Shader, "lightPos");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            LightSpot = Raylib.GetShaderLocation(Shader, "lightSpot");
            ShadowMatrix = Raylib.GetShaderLocation(Shader, "shadowMatrix");
            ShadowBias = Raylib.GetShaderLocation(Shader, "shadowBias");
            // Raylib fills the matrices per draw from these locations, and binds the shadow map from its map slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        }
    }
}
