namespace Turncoat.Desktop.Rendering;

/// <summary>
/// The GLSL 330 sources of the surface shaders: ambient light, one directional light, up to
/// <see cref="MaxPointLights"/> point lights with smooth range fall-off, Blinn-Phong highlights,
/// emission, and distance fog; and an unlit one with fog only. Everything is computed in the renderer's GL space.
/// </summary>
internal static class LitShader
{
    public const int MaxPointLights = 8;

    /// <summary>The first of the four attribute locations that carry an instance's model matrix, one column each.</summary>
    public const int InstanceModelLocation = 10;

    // Instanced: every draw is one or more instances of a mesh, each with its own model matrix (to GL space)
    // read from the instance attributes; the normals go through that matrix's inverse transpose.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = viewProjection * world;
        }
        """;

    // Written for a software rasterizer as much as for a GPU: every branch a pixel could take costs every
    // pixel (both sides run under a mask), and a loop whose count comes from a uniform costs several times
    // what the same work costs unrolled. So there is one program per number of point lights, its loop of a
    // fixed count unrolled by the compiler, no branches, and highlights raised to their powers by repeated
    // squaring rather than through pow's exp and log.

    /// <summary>The lit surface shader for exactly <paramref name="pointLights"/> point lights (0 to <see cref="MaxPointLights"/>).</summary>
    public static string Fragment(int pointLights)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pointLights);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pointLights, MaxPointLights);
        return FragmentHead + $"#define POINT_LIGHTS {pointLights}\n" + FragmentBody;
    }

    private const string FragmentHead = "#version 330\n";

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float specular;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        #if POINT_LIGHTS > 0
        uniform vec3 pointPos[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        uniform float pointInvRange[POINT_LIGHTS];
        #endif
        uniform vec3 fogColor;
        uniform vec2 fogScaleOffset;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosition;
            float eye2 = max(dot(toEye, toEye), 1e-8);
            float invEye = inversesqrt(eye2);
            vec3 v = toEye * invEye;
            vec3 n = normalize(fragNormal);
            // The mirror makes our front faces the ones GL calls back faces.
            n = gl_FrontFacing ? -n : n;
            // Indoors, light bounced off the floor keeps ceilings from going black.
            vec3 light = ambient * (0.9 + 0.1 * abs(n.y));
            float sd = max(dot(n, -sunDir), 0.0);
            light += sunColor * sd;
            float sh = max(dot(n, normalize(v - sunDir)), 0.0);
            sh *= sh; sh *= sh; sh *= sh; sh *= sh; sh *= sh; // the 32nd power
            vec3 spec = sunColor * (sd > 0.0 ? sh : 0.0);
        #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++) {
                vec3 d = pointPos[i] - fragPosition;
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                vec3 l = d * inv;
                // Smooth fall-off to nothing at the light's range, and nothing past it.
                float k = max(1.0 - d2 * inv * pointInvRange[i], 0.0);
                float att = k * k;
                float nd = max(dot(n, l), 0.0);
                float ph = max(dot(n, normalize(l + v)), 0.0);
                float p8 = ph * ph; p8 *= p8; p8 *= p8;
                light += pointColor[i] * (nd * att);
                spec += pointColor[i] * (p8 * p8 * p8 * att); // the 24th power
            }
        #endif
            vec3 color = base.rgb * light + spec * specular + emission;
            float f = clamp(eye2 * invEye * fogScaleOffset.x + fogScaleOffset.y, 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, f), base.a);
        }
        """;

    /// <summary>Surfaces that ignore the lights (light panels, glowing effects): their colour, under the fog.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogScaleOffset;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            float f = clamp(length(viewPos - fragPosition) * fogScaleOffset.x + fogScaleOffset.y, 0.0, 1.0);
            finalColor = vec4(mix(base.rgb, fogColor, f), base.a);
        }
        """;
}
