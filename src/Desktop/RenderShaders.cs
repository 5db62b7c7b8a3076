namespace Desktop;

/// <summary>GLSL of the scene renderer. Colours arrive in sRGB; lighting and fog are worked out in linear light.</summary>
internal static class RenderShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 vertColor;
        void main() {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vertColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 vertColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // linear, intensity included
        uniform vec3 ambientColor;  // linear
        uniform vec3 viewPos;
        uniform vec3 fogColor;      // linear
        uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * vertColor;
            vec3 albedo = pow(base.rgb, vec3(2.2));
            vec3 n = normalize(worldNormal);
            float direct = max(dot(n, -lightDir), 0.0);
            // Faces turned to the sky get more of the ambient light than those turned to the ground.
            vec3 ambient = ambientColor * mix(0.55, 1.0, 0.5 + 0.5 * n.y);
            vec3 lit = albedo * (ambient + lightColor * direct);
            float d = length(worldPos - viewPos);
            float f = 1.0;
            if (fogParams.x > 2.5) { float e = fogParams.y * d; f = exp(-e * e); }
            else if (fogParams.x > 1.5) f = exp(-fogParams.y * d);
            else if (fogParams.x > 0.5) f = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            vec3 c = mix(fogColor, lit, f);
            finalColor = vec4(pow(c, vec3(1.0 / 2.2)), base.a);
        }
        """;

    // Drawn as a screen rectangle; the view ray of each pixel comes from the inverse view-projection.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec2 screenSize;
        uniform vec3 topColor;      // linear
        uniform vec3 bottomColor;   // linear
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;      // linear
        uniform vec4 fogColorOn;    // linear colour, w = 1 when fog is on
        out vec4 finalColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float h = clamp(dir.y, 0.0, 1.0);
            vec3 c = mix(bottomColor, topColor, pow(h, 0.55));
            float s = max(dot(dir, sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 2.0 + pow(s, 24.0) * 0.12);
            if (fogColorOn.w > 0.5) c = mix(fogColorOn.rgb, c, smoothstep(-0.02, 0.18, dir.y));
            finalColor = vec4(pow(c, vec3(1.0 / 2.2)), 1.0);
        }
        """;
}
