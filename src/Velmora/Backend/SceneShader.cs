using System.Numerics;
using Raylib_cs;
using EngineColor = Velmora.Engine.Core.Color;
using RlMaterial = Raylib_cs.Material;

namespace Velmora.Backend;

/// <summary>
/// The lit scene shader: vertex colour × material colour, a directional light plus ambient,
/// emission, an unlit switch, point and spot lights, an optional sun shadow map and linear
/// distance fog. Faces are flat, so the sun and ambient are lit per vertex; only point lights on
/// large surfaces and the shadow test need the pixel's position, and only the variants that use
/// them pay for it: each draw selects the variant it needs (see <see cref="Features"/>).
/// <para>
/// The stages are separate strings so another vertex stage (<see cref="SkinShader"/> places
/// skinned parts, <see cref="InstanceShader"/> instanced copies) is paired with the same shading:
/// it declares its own inputs and <c>main</c>, includes <see cref="VertexShading"/>, and calls
/// <c>shadeVertex</c> with the world position, world normal, vertex colour and clip position it
/// computed (or <c>shadeSurface</c> with its own colour, emission and unlit switch).
/// <see cref="FragmentSource"/> is shared as is.
/// </para>
/// View values are set once per camera and reach each variant when it is first selected in the
/// view; material values only when they differ from the variant's last draw.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    /// <summary>Point and spot lights one draw can take.</summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Point and spot lights per pixel, for large surfaces: a lamp's pool on a long wall has no
    /// vertex near its middle. Small parts take theirs as one tint instead (see <see cref="ViewLights"/>);
    /// per vertex was tried for them and cost more under software GL, where vertices are shaded on
    /// one thread and a distant person has more vertices than pixels.
    /// </summary>
    public const string LightFunctions = """
        // The lights that reach this draw, packed: a wall under one lamp pays for one.
        uniform int lightCount;
        // xyz position, w 1 / range²
        uniform vec4 lightPos[8];
        // rgb colour × intensity, w 1 / (cos inner − cos outer) of a spot
        uniform vec4 lightColor[8];
        // xyz spot direction (zero for a point light), w cos of the outer half angle
        uniform vec4 lightSpot[8];

        vec3 pointLights(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - p;
                float d2 = dot(d, d);
                float fade = clamp(1.0 - d2 * lightPos[i].w, 0.0, 1.0);
                vec3 l = d * inversesqrt(max(d2, 1e-6));
                float cone = clamp((dot(-l, lightSpot[i].xyz) - lightSpot[i].w) * lightColor[i].w, 0.0, 1.0);
                sum += lightColor[i].rgb * (max(dot(n, l), 0.0) * fade * fade * cone);
            }
            return sum;
        }
        """;

    /// <summary>Uniforms and outputs every scene vertex stage shares, and the function that fills them.</summary>
    public const string VertexShading = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float unlit;
        // Point and spot lights a small part takes as one colour (see ViewLights).
        uniform vec3 lightTint;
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

        // c: the surface colour (vertex × material); emit and unlit as the material's, so a
        // skinned part can pass its own from a palette.
        void shadeSurface(vec3 world, vec3 n, vec4 c, vec3 emit, float unlit, vec4 clip)
        {
            vec3 sun = c.rgb * sunColor * (max(dot(n, sunDir), 0.0) * (1.0 - unlit));
            vec3 lit = c.rgb * (mix(ambient, vec3(1.0), unlit) + lightTint * (1.0 - unlit)) + emit;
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

        void shadeVertex(vec3 world, vec3 n, vec4 color, vec4 clip)
        {
            shadeSurface(world, n, color * baseColor, emission, unlit, clip);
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
        LIGHT_FUNCTIONS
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
            rgb += vAlbedo * pointLights(vWorld, vNormal);
        #endif
            finalColor = vec4(mix(rgb, fogColor, clamp(vFog, 0.0, 1.0)), vColor.a);
        }
        """;

    /// <summary>What a draw's variant computes beyond the sun, ambient and fog.</summary>
    [Flags]
    public enum Features
    {
        None = 0,

        /// <summary>Point and spot lights per pixel.</summary>
        Lights = 1,

        /// <summary>The sun's shadow map.</summary>
        Shadows = 2,
    }

    private readonly Variant?[] _variants = new Variant?[4];
    private readonly string _vertexMain;
    private readonly string? _instanceAttribute;
    private readonly string[] _extraUniforms;
    private Variant _current;
    private int _stamp = 1;

    // The view's values, uploaded to each variant the first time it is selected in the view.
    private Vector3 _sunDir, _sunColor, _ambient, _fogColor;
    private Vector4 _fog;
    private readonly Vector4[] _lightPos = new Vector4[MaxLights], _lightColor = new Vector4[MaxLights], _lightSpot = new Vector4[MaxLights];
    private int _lightCount;
    private Texture2D _shadowMap;
    private Matrix4x4 _shadowMatrix;
    private float _shadowBias;

    /// <summary>
    /// Builds the shader around a vertex stage (its inputs and main, without the version line);
    /// variants compile on first use. <paramref name="instanceAttribute"/> names the per-instance
    /// matrix attribute of an instanced stage; <paramref name="extraUniforms"/> are the stage's own
    /// uniforms, whose locations in the current variant <see cref="Extra"/> gives.
    /// </summary>
    public SceneShader(string vertexMain = StaticVertexMain, string? instanceAttribute = null, params string[] extraUniforms)
    {
        _vertexMain = vertexMain;
        _instanceAttribute = instanceAttribute;
        _extraUniforms = extraUniforms;
        _current = VariantFor(Features.None);
        Material = Raylib.LoadMaterialDefault();
        // No texture: keeps DrawMesh from binding one per draw.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Material.Shader = _current.Shader;
    }

    public Shader Shader => _current.Shader;

    /// <summary>Location in the current variant of the stage's own uniform number <paramref name="index"/> (as given to the constructor).</summary>
    public int Extra(int index) => _current.Extra[index];
    public RlMaterial Material;

    /// <summary>The view's sun, ambient and fog; directions already in GL space. Fog depth: perspective views use clip w, orthographic ones clip z. Select a variant after.</summary>
    public void SetFrame(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogStart, float fogEnd,
        bool orthographic = false, float near = 0f, float far = 1f)
    {
        _stamp++;
        _sunDir = towardsSun;
        _sunColor = sunColor;
        _ambient = ambient;
        _fogColor = fogColor;
        // Under glOrtho clip z = −(2 z_view + far + near) / (far − near), w = 1; the view depth is −z_view.
        float inv = 1f / MathF.Max(fogEnd - fogStart, 1e-3f);
        _fog = orthographic ? new Vector4(fogStart, inv, (far - near) / 2, (far + near) / 2) : new Vector4(fogStart, inv, 0, 1);
        _lightCount = 0;
        _shadowMap = default;
    }

    /// <summary>The view's point and spot lights, packed as the shader reads them (GL space); after <see cref="SetFrame"/>.</summary>
    public void SetLights(ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> colors, ReadOnlySpan<Vector4> spots)
    {
        _stamp++;
        _lightCount = Math.Min(MaxLights, positions.Length);
        positions[.._lightCount].CopyTo(_lightPos);
        colors[.._lightCount].CopyTo(_lightColor);
        spots[.._lightCount].CopyTo(_lightSpot);
    }

    /// <summary>The sun's shadow map and its world-to-light-clip matrix (raylib layout); after <see cref="SetFrame"/>.</summary>
    public void SetShadow(Texture2D depth, Matrix4x4 lightViewProjection, float bias)
    {
        _stamp++;
        _shadowMap = depth;
        _shadowMatrix = lightViewProjection;
        _shadowBias = bias;
    }

    /// <summary>Switches to the variant with these features, giving it the view's values if it has not had them yet.</summary>
    public void Select(Features features)
    {
        var v = _current.Features == features ? _current : VariantFor(features);
        bool stale = v.Stamp != _stamp;
        if (stale) Upload(v);
        else if (ReferenceEquals(v, _current)) return;
        _current = v;
        Material.Shader = v.Shader;
        // DrawMesh binds the material's maps; the shadow map rides in one of them.
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = (features & Features.Shadows) != 0 ? _shadowMap : default;
    }

    private void Upload(Variant v)
    {
        v.Stamp = _stamp;
        v.HasLast = false;
        SetVec3(v, v.SunDir, _sunDir);
        SetVec3(v, v.SunColor, _sunColor);
        SetVec3(v, v.Ambient, _ambient);
        SetVec3(v, v.FogColor, _fogColor);
        var fog = _fog;
        Raylib.SetShaderValue(v.Shader, v.FogParams, &fog, ShaderUniformDataType.Vec4);
        v.LastMask = -1;
        v.LastTint = Vector3.Zero;
        var none = Vector3.Zero;
        Raylib.SetShaderValue(v.Shader, v.LightTint, &none, ShaderUniformDataType.Vec3);
        if (v.ShadowMatrix >= 0)
        {
            Raylib.SetShaderValueMatrix(v.Shader, v.ShadowMatrix, _shadowMatrix);
            float bias = _shadowBias;
            Raylib.SetShaderValue(v.Shader, v.ShadowBias, &bias, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Which of the view's lights reach the next draw (bit i: light i), unless the previous draw of the variant had the same.</summary>
    public void SetDrawLights(int mask)
    {
        var v = _current;
        if (v.LightCount < 0 || v.LastMask == mask) return;
        v.LastMask = mask;
        // Packed so the shader reads its lights in order; an index table cost a gather per light and pixel.
        Vector4* pos = stackalloc Vector4[MaxLights], color = stackalloc Vector4[MaxLights], spot = stackalloc Vector4[MaxLights];
        int count = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            pos[count] = _lightPos[i];
            color[count] = _lightColor[i];
            spot[count++] = _lightSpot[i];
        }
        Raylib.SetShaderValue(v.Shader, v.LightCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(v.Shader, v.LightPos, pos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(v.Shader, v.LightColor, color, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(v.Shader, v.LightSpot, spot, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>The light a small draw takes as one colour (colour × intensity, summed), unless the previous draw of the variant had the same.</summary>
    public void SetDrawTint(Vector3 tint)
    {
        var v = _current;
        if (v.LastTint == tint) return;
        v.LastTint = tint;
        Raylib.SetShaderValue(v.Shader, v.LightTint, &tint, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets a material's values on the current variant unless its previous draw used the same ones.</summary>
    public void SetMaterial(Velmora.Engine.Rendering.Material m)
    {
        var v = _current;
        var color = m.Color;
        var emission = m.Emission;
        bool unlit = m.Unlit;
        if (v.HasLast && color == v.LastColor && emission == v.LastEmission && unlit == v.LastUnlit) return;
        v.HasLast = true;
        v.LastColor = color;
        v.LastEmission = emission;
        v.LastUnlit = unlit;
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Raylib.SetShaderValue(v.Shader, v.BaseColor, &c, ShaderUniformDataType.Vec4);
        SetVec3(v, v.Emission, GlSpace.Rgb(emission));
        float u = unlit ? 1f : 0f;
        Raylib.SetShaderValue(v.Shader, v.Unlit, &u, ShaderUniformDataType.Float);
    }

    private static void SetVec3(Variant v, int loc, Vector3 value) => Raylib.SetShaderValue(v.Shader, loc, &value, ShaderUniformDataType.Vec3);

    private Variant VariantFor(Features features) => _variants[(int)features] ??= new Variant(features, _vertexMain, _instanceAttribute, _extraUniforms);

    public void Dispose()
    {
        // UnloadMaterial would also unload the shader; free the maps ourselves to control the order.
        Raylib.MemFree(Material.Maps);
        foreach (var v in _variants)
            if (v is not null) Raylib.UnloadShader(v.Shader);
    }

    /// <summary>One compiled variant, its uniform locations and the values it last received.</summary>
    private sealed class Variant
    {
        public readonly Features Features;
        public readonly Shader Shader;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogParams, BaseColor, Emission, Unlit, LightTint;
        public readonly int LightCount, LightPos, LightColor, LightSpot, ShadowMatrix, ShadowBias;
        public int Stamp, LastMask = -1;
        public Vector3 LastTint;
        public EngineColor LastColor, LastEmission;
        public bool LastUnlit, HasLast;
        public readonly int[] Extra;

        public Variant(Features features, string vertexMain, string? instanceAttribute, string[] extraUniforms)
        {
            Features = features;
            var defines = "#version 330\n" +
                ((features & Features.Lights) != 0 ? "#define LIGHTS 1\n" : "") +
                ((features & Features.Shadows) != 0 ? "#define SHADOWS 1\n" : "");
            var vertex = defines + VertexShading + "\n" + vertexMain;
            var fragment = defines + FragmentSource.Replace("LIGHT_FUNCTIONS", LightFunctions);
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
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
            LightTint = Raylib.GetShaderLocation(Shader, "lightTint");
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
            // Raylib feeds instance matrices to the attribute at the model-matrix slot.
            if (instanceAttribute is not null)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, instanceAttribute);
            Extra = new int[extraUniforms.Length];
            for (int i = 0; i < extraUniforms.Length; i++) Extra[i] = Raylib.GetShaderLocation(Shader, extraUniforms[i]);
        }
    }
}
