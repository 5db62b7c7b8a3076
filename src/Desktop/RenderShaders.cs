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
    /// The medium and high look: per-vertex light as in the plain look, with lamps, a highlight on what shines, and
    /// the share of the light that is the sun's, which the shadow map (SHADOWS) takes away. Fog goes by depth
    /// along the view, one value to interpolate. With TEXTURES the detail patterns are laid over it: per draw,
    /// <c>shapeSize</c> scales a unit mesh's own texture coordinates to metres and <c>surfaceMask</c> stands for the
    /// per-vertex weights that batched meshes carry. With SHADOWS the vertex also goes to light space, pushed out
    /// along its normal so that lit faces do not shadow themselves.
    /// </summary>
    public static string RichVertex(bool shadows, bool textures) => Header(shadows, textures) + """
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
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec3 skyColor;
        uniform vec3 shapeSize;
        uniform vec4 surfaceMask;
        uniform vec2 surfaceShine;  // x: shine, y: emission
        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 shadowPos;
        #endif
        out vec4 lit;               // linear light, and the share of it that is the sun's
        #ifdef TEXTURES
        out vec2 uv;
        out vec4 mask;
        #endif
        out float depth;            // along the view, for the fog
        void main() {
            vec4 base = colDiffuse * vertexColor;
            vec3 lin = base.rgb * base.rgb;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float glow = surfaceShine.y;
            vec3 ambient = mix(lin * ambientColor * (0.775 + 0.225 * n.y), lin * 1.15, glow);
            vec3 direct = lin * lightColor * (max(dot(n, -lightDir), 0.0) * (1.0 - glow));
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float shine = vertexTexCoord2.x + surfaceShine.x;
            // The sun's highlight and the sky's sheen at grazing angles, per vertex: shapes that shine are
            // rounded and finely divided, and a per-pixel highlight costs the whole screen.
            if (shine > 0.0) {
                vec3 v = normalize(viewPos - worldPos);
                float nh = max(dot(n, normalize(v - lightDir)), 0.0);
                float rim = 1.0 - max(dot(n, v), 0.0);
                direct += shine * lightColor * (pow(nh, 60.0) * 1.4);
                ambient += shine * skyColor * (rim * rim * rim * 0.35);
            }
            vec3 total = ambient + direct;
            float sum = total.r + total.g + total.b;
            lit = vec4(total, sum > 0.0 ? (direct.r + direct.g + direct.b) / sum : 0.0);
            #ifdef TEXTURES
            vec3 a = abs(vertexNormal);
            vec2 s = a.y >= max(a.x, a.z) ? shapeSize.xz : (a.x >= a.z ? shapeSize.zy : shapeSize.xy);
            uv = vertexTexCoord * s;
            mask = vertexTangent + surfaceMask;
            #endif
            depth = dot(worldPos - viewPos, viewDir);
            #ifdef SHADOWS
            // Further out where the sun grazes the face: there one texel of the map spans the most depth.
            float ndl = clamp(dot(n, -lightDir), 0.0, 1.0);
            vec4 l = lightVP * vec4(worldPos + n * (normalOffset * (1.0 + 2.0 * sqrt(1.0 - ndl * ndl))), 1.0);
            shadowPos = l.xyz * 0.5 + 0.5;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string RichFragment(bool shadows, bool textures, bool hardwareCompare) => Header(shadows, textures) + (hardwareCompare ? "#define HARDWARE_COMPARE 1\n" : "") + """
        in vec4 lit;
        #ifdef TEXTURES
        in vec2 uv;
        in vec4 mask;
        uniform sampler2D texture0; // detail patterns
        #endif
        in float depth;
        #ifdef SHADOWS
        in vec3 shadowPos;
        #ifdef HARDWARE_COMPARE
        uniform sampler2DShadow texture1;
        #else
        uniform sampler2D texture1; // the sun's depth
        #endif
        uniform vec4 shadowParams;  // texel size, depth bias, texels across, unused
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        void main() {
            #ifdef TEXTURES
            vec4 t = texture(texture0, uv) * 2.0 - 1.0;
            vec3 c = lit.rgb * clamp(1.0 + dot(t, mask), 0.35, 1.45);
            #else
            vec3 c = lit.rgb;
            #endif
            #ifdef SHADOWS
            #ifdef HARDWARE_COMPARE
            float sun = texture(texture1, vec3(shadowPos.xy, shadowPos.z - shadowParams.y));
            #else
            // 2x2 nearest taps blended by position: a one-texel soft edge for four fetches. Outside the map the
            // clamped edge holds the cleared, farthest depth, so it reads as lit.
            vec2 st = shadowPos.xy * shadowParams.z - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) + 0.5) * shadowParams.x;
            float z = shadowPos.z - shadowParams.y;
            float s00 = step(z, texture(texture1, b).r);
            float s10 = step(z, texture(texture1, b + vec2(shadowParams.x, 0.0)).r);
            float s01 = step(z, texture(texture1, b + vec2(0.0, shadowParams.x)).r);
            float s11 = step(z, texture(texture1, b + shadowParams.xx).r);
            float sun = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            #endif
            c *= 1.0 - lit.a * (1.0 - sun);
            #endif
            float fog = 1.0;
            if (fogParams.x > 0.5) {
                if (fogParams.x > 2.5) { float e = fogParams.y * depth; fog = exp(-e * e); }
                else if (fogParams.x > 1.5) fog = exp(-fogParams.y * depth);
                else fog = clamp((fogParams.w - depth) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            }
            finalColor = vec4(sqrt(mix(fogColor, c, fog)), colDiffuse.a);
        }
        """;

    private static string Header(bool shadows, bool textures) =>
        "#version 330\n" + (shadows ? "#define SHADOWS 1\n" : "") + (textures ? "#define TEXTURES 1\n" : "");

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
    /// The far landscape: lit and hazed per vertex, so a pixel costs only the interpolation. From hundreds of metres
    /// up nothing finer than a vertex could be seen, and the land covers much of the screen. With <c>water</c> set
    /// the surface is a grid of vertices rocked by a few travelling waves: a sheen of the sky and glints of the sun
    /// that move across it.
    /// </summary>
    public const string FarVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;     // unused, unused, start, end
        uniform float water;
        uniform float time;
        out vec3 colour;
        out float height;
        void main() {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec4 base = colDiffuse * vertexColor;
            vec3 lin = base.rgb * base.rgb;
            vec3 n = normalize(vertexNormal);
            vec3 c;
            if (water > 0.5) {
                float w1 = sin(p.x * 0.011 + p.z * 0.007 + time * 0.7);
                float w2 = sin(p.x * -0.009 + p.z * 0.014 + time * 0.9);
                float w3 = sin(p.x * 0.017 - p.z * 0.012 + time * 1.4);
                n = normalize(vec3(0.16 * w1 + 0.1 * w3, 1.0, 0.16 * w2 - 0.08 * w3));
                vec3 v = normalize(viewPos - p);
                float fres = 1.0 - max(dot(n, v), 0.0); fres *= fres; fres *= fres;
                c = lin * (ambientColor + lightColor * max(dot(n, -lightDir), 0.0) * 0.6);
                c = mix(c, skyColor, 0.2 + 0.65 * fres);
                float g = max(dot(n, normalize(v - lightDir)), 0.0); g *= g; g *= g; g *= g; g *= g; g *= g;
                c += lightColor * g * 1.6;
            } else {
                c = lin * (ambientColor * (0.775 + 0.225 * n.y) + lightColor * max(dot(n, -lightDir), 0.0));
            }
            float d = length(p - viewPos);
            float f = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            colour = sqrt(mix(fogColor, c, f));
            height = p.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FarFragment = """
        #version 330
        in vec3 colour;
        in float height;
        uniform float ground;
        uniform float waterLevel;
        out vec4 finalColor;
        void main() {
            float a = 1.0;
            if (ground > 0.5) {
                // Hundreds of metres off, depth cannot tell ground from water a few centimetres apart, and the
                // shore came out in stair-steps. So height decides it: under the water the ground is not drawn,
                // and over the last metres it thins into the water, where depth's guess no longer shows.
                a = clamp((height - waterLevel) / 2.5, 0.0, 1.0);
                if (a <= 0.0) discard;
            }
            finalColor = vec4(colour, a);
        }
        """;

    /// <summary>The 3D frame with the interface's picture over it; the picture's colour is already multiplied by
    /// its cover.</summary>
    public const string ComposeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D overlay;
        out vec4 finalColor;
        void main() {
            vec4 ui = texture(overlay, fragTexCoord);
            finalColor = vec4(ui.rgb + texture(texture0, fragTexCoord).rgb * (1.0 - ui.a), 1.0);
        }
        """;
}
