namespace Velmora.Backend;

/// <summary>
/// The scene shader with a vertex stage for instanced draws: each instance's transform arrives as
/// a per-instance attribute, its normal turned with the cofactor of that transform. Material
/// values, point lights, shadows and fog are the scene shader's own.
/// </summary>
internal sealed class InstanceShader : IDisposable
{
    private const string VertexMain = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;

        void main()
        {
            mat4 m = instanceTransform;
            vec3 a = m[0].xyz;
            vec3 b = m[1].xyz;
            vec3 c = m[2].xyz;
            vec3 n = normalize(mat3(cross(b, c), cross(c, a), cross(a, b)) * vertexNormal);
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 clip = mvp * world;
            shadeVertex(world.xyz, n, vertexColor, clip);
            gl_Position = clip;
        }
        """;

    /// <summary>The scene shader's variants around the instanced vertex stage.</summary>
    public SceneShader Scene { get; } = new(VertexMain, "instanceTransform");

    public void Dispose() => Scene.Dispose();
}
