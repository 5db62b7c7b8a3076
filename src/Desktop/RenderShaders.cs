namespace Desktop;

/// <summary>
/// GLSL of the scene renderer. Colours arrive in sRGB and are lit in (roughly) linear light: squaring and a
/// square root stand in for the exact curves, which cost several times more per pixel on a software rasteriser.
/// Lighting is per vertex (faces are flat, curved shapes finely divided); fog is per pixel, since one ground
/// quad can span the whole view.
/// </summary>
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
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // linear, intensity included
        uniform vec3 ambientColor;  // linear
        out vec3 worldPos;
        out vec4 litColor;          // linear
        void main() {
            vec4 base = colDiffuse * vertexColor;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float direct = max(dot(n, -lightDir), 0.0);
            // Faces turned to the sky get more of the ambient light than those turned to the ground.
            vec3 ambient = ambientColor * (0.775 + 0.225 * n.y);
            litColor = vec4(base.rgb * base.rgb * (ambient + lightColor * direct), base.a);
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec4 litColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;      // linear
        uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        out vec4 finalColor;
        void main() {
            float f = 1.0;
            if (fogParams.x > 0.5) {
                float d = length(worldPos - viewPos);
                if (fogParams.x > 2.5) { float e = fogParams.y * d; f = exp(-e * e); }
                else if (fogParams.x > 1.5) f = exp(-fogParams.y * d);
                else f = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            }
            finalColor = vec4(sqrt(mix(fogColor, litColor.rgb, f)), litColor.a);
        }
        """;

    /// <summary>
    /// The textured look: the same per-vertex light, split into its ambient and direct parts so the fragment can
    /// shade the direct part (shadow map) and lay the detail pattern over both. Per draw, <c>shapeSize</c> scales a
    /// unit mesh's own texture coordinates to metres and <c>surfaceMask</c>/<c>surfaceShine</c> stand for the
    /// per-vertex ones that batched meshes carry. With SHADOWS defined the vertex also goes to light space,
    /// pushed out along its normal by a texel so that lit faces do not shadow themselves.
    /// </summary>
    public static string RichVertex(bool shadows) => Header(shadows) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in vec4 vertexTangent;      // pattern weights of batched meshes
        in vec2 vertexTexCoord2;    // x: shine of batched meshes
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 shapeSize;
        uniform vec4 surfaceMask;
        uniform vec2 surfaceShine;  // x: shine, y: emission
        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 shadowPos;
        #endif
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec3 ambientLit;
        out vec3 directLit;
        out vec2 uv;
        out vec4 mask;
        out float shine;
        void main() {
            vec4 base = colDiffuse * vertexColor;
            vec3 lin = base.rgb * base.rgb;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float direct = max(dot(n, -lightDir), 0.0);
            float glow = surfaceShine.y;
            ambientLit = mix(lin * ambientColor * (0.775 + 0.225 * n.y), lin * 1.15, glow);
            directLit = lin * lightColor * direct * (1.0 - glow);
            vec3 a = abs(vertexNormal);
            vec2 s = a.y >= max(a.x, a.z) ? shapeSize.xz : (a.x >= a.z ? shapeSize.zy : shapeSize.xy);
            uv = vertexTexCoord * s;
            mask = vertexTangent + surfaceMask;
            shine = vertexTexCoord2.x + surfaceShine.x;
            worldNormal = n;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            #ifdef SHADOWS
            vec4 l = lightVP * vec4(worldPos + n * normalOffset, 1.0);
            shadowPos = l.xyz * 0.5 + 0.5;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string RichFragment(bool shadows) => Header(shadows) + """
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec3 ambientLit;
        in vec3 directLit;
        in vec2 uv;
        in vec4 mask;
        in float shine;
        #ifdef SHADOWS
        in vec3 shadowPos;
        uniform sampler2D texture1; // the sun's depth
        uniform vec4 shadowParams;  // texel size, depth bias, 1/size, unused
        #endif
        uniform sampler2D texture0; // detail patterns
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;      // linear, what a glossy face reflects
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        #ifdef SHADOWS
        // 2x2 nearest taps blended by position: a one-texel soft edge for four fetches.
        float Lit(vec2 p, float z) {
            vec2 st = p * shadowParams.z - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) + 0.5) * shadowParams.x;
            float s00 = step(z, texture(texture1, b).r);
            float s10 = step(z, texture(texture1, b + vec2(shadowParams.x, 0.0)).r);
            float s01 = step(z, texture(texture1, b + vec2(0.0, shadowParams.x)).r);
            float s11 = step(z, texture(texture1, b + shadowParams.xx).r);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }
        #endif
        void main() {
            vec4 t = texture(texture0, uv) * 2.0 - 1.0;
            float d = clamp(1.0 + dot(t, mask), 0.35, 1.45);
            float sun = 1.0;
            #ifdef SHADOWS
            if (shadowPos.x > 0.0 && shadowPos.x < 1.0 && shadowPos.y > 0.0 && shadowPos.y < 1.0 && shadowPos.z < 1.0) {
                float z = shadowPos.z - shadowParams.y;
                // Two blended taps half a texel apart widen the edge at little cost.
                sun = 0.5 * (Lit(shadowPos.xy, z) + Lit(shadowPos.xy + shadowParams.xx * 0.5, z));
            }
            #endif
            vec3 c = (ambientLit + directLit * sun) * d;
            vec3 v = normalize(viewPos - worldPos);
            vec3 n = normalize(worldNormal);
            vec3 h = normalize(v - lightDir);
            float nh = max(dot(n, h), 0.0);
            float nh2 = nh * nh; float nh4 = nh2 * nh2; float nh16 = nh4 * nh4; nh16 *= nh16;
            float rim = 1.0 - max(dot(n, v), 0.0);
            c += shine * (lightColor * (nh16 * nh16 * 1.4 * sun) + skyColor * (rim * rim * rim * 0.35));
            float f = 1.0;
            if (fogParams.x > 0.5) {
                float dist = length(worldPos - viewPos);
                if (fogParams.x > 2.5) { float e = fogParams.y * dist; f = exp(-e * e); }
                else if (fogParams.x > 1.5) f = exp(-fogParams.y * dist);
                else f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            }
            finalColor = vec4(sqrt(mix(fogColor, c, f)), colDiffuse.a);
        }
        """;

    private static string Header(bool shadows) => shadows ? "#version 330\n#define SHADOWS 1\n" : "#version 330\n";

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Open water far below the road: the ambient and sun light of a flat surface, a sheen of two pattern layers
    /// drifting against each other, the sun's glint on their ripples, and the landscape's haze.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        void main() {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 worldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float time;
        out vec4 finalColor;
        void main() {
            vec2 p = worldPos.xz * 0.02;
            float a = texture(texture0, p + vec2(time * 0.011, time * 0.007)).r;
            float b = texture(texture0, p * 1.7 + vec2(-time * 0.009, time * 0.013)).g;
            vec3 n = normalize(vec3((a - 0.5) * 0.5, 1.0, (b - 0.5) * 0.5));
            vec3 v = normalize(viewPos - worldPos);
            vec3 base = colDiffuse.rgb * colDiffuse.rgb;
            float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            vec3 c = base * (ambientColor + lightColor * max(dot(n, -lightDir), 0.0) * 0.6);
            c = mix(c, skyColor, 0.25 + 0.6 * fres);
            vec3 h = normalize(v - lightDir);
            c += lightColor * pow(max(dot(n, h), 0.0), 120.0) * 2.5;
            float dist = length(worldPos - viewPos);
            float f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            finalColor = vec4(sqrt(mix(fogColor, c, f)), 1.0);
        }
        """;

    /// <summary>The cloud layer: its pattern drifting by <c>offset</c>, white in the sun's colour.</summary>
    public const string CloudVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 offset;
        out vec2 uv;
        out float fade;
        void main() {
            uv = vertexTexCoord + offset;
            fade = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CloudFragment = """
        #version 330
        in vec2 uv;
        in float fade;
        uniform sampler2D texture0;
        uniform vec3 tint;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, uv);
            finalColor = vec4(t.rgb * tint, t.a * fade);
        }
        """;
}
