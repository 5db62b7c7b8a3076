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
}
