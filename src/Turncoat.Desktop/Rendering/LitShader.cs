namespace Turncoat.Desktop.Rendering;

/// <summary>
/// The GLSL 330 source of the lit surface shader: ambient light, one directional light, up to
/// <see cref="MaxPointLights"/> point lights with smooth range fall-off, Blinn-Phong highlights,
/// emission, and distance fog. Everything is computed in the renderer's GL space.
/// </summary>
internal static class LitShader
{
    public const int MaxPointLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        #define MAX_POINT 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float specular;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPos[MAX_POINT];
        uniform vec3 pointColor[MAX_POINT];
        uniform float pointRange[MAX_POINT];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 color;
            float dist = length(viewPos - fragPosition);
            if (unlit == 1) {
                color = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                // The mirror makes our front faces the ones GL calls back faces.
                if (gl_FrontFacing) n = -n;
                vec3 v = normalize(viewPos - fragPosition);
                // Indoors, light bounced off the floor keeps ceilings from going black.
                vec3 light = ambient * (0.9 + 0.1 * abs(n.y));
                vec3 spec = vec3(0.0);
                float sd = max(dot(n, -sunDir), 0.0);
                light += sunColor * sd;
                if (sd > 0.0) {
                    vec3 h = normalize(-sunDir + v);
                    spec += sunColor * pow(max(dot(n, h), 0.0), 32.0) * specular;
                }
                for (int i = 0; i < MAX_POINT; i++) {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPosition;
                    float len = length(d);
                    float r = pointRange[i];
                    if (len >= r) continue;
                    vec3 l = d / max(len, 0.0001);
                    float k = 1.0 - len / r;
                    float att = k * k;
                    float nd = max(dot(n, l), 0.0);
                    light += pointColor[i] * nd * att;
                    vec3 h = normalize(l + v);
                    spec += pointColor[i] * pow(max(dot(n, h), 0.0), 24.0) * specular * att;
                }
                color = base.rgb * light + spec + emission;
            }
            if (fogRange.y > fogRange.x) {
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
