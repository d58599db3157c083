namespace Akkhor.Engine.Raylib;

/// <summary>
/// The GLSL of the window: a soft lit shader and a flat one for outline rims.
/// The lighting is worked out per vertex (wrapped diffuse, hemisphere fill, rim, emission): on a
/// software rasteriser the fragment stage is where the time goes, and on these low-poly shapes
/// the difference cannot be seen. The fragment stage only blends in the texture and the fog.
/// The lit shader comes in two builds: with a texture, and plain (no texture fetch at all).
/// </summary>
internal static class Shaders
{
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;      // light from above, for soft fill
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 viewPos;
        out vec4 fragTint;          // base colour times the light (plain: with rim and glow added)
        out float fragDistance;     // from the eye, for the fog
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        out vec3 fragAdd;           // rim and glow, added on top of the texture
        #endif
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef TEXTURED
            // engine uvs start at the bottom of a picture, textures at the top
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
        #endif
            vec4 tint = colDiffuse * vertexColor;
            vec3 light = vec3(1.0);
            vec3 add = emission;
            if (unlit == 0)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float d = dot(n, -lightDir);
                // wrapped diffuse keeps the shadow side friendly instead of black
                float diffuse = clamp(d * 0.75 + 0.25, 0.0, 1.0);
                float hemi = n.y * 0.5 + 0.5;
                vec3 fill = mix(ambientColor * 0.45, ambientColor * 0.35 + skyColor * 0.2, hemi);
                light = fill + lightColor * diffuse * 0.7;
                // a little rim light for the toy look
                float rim = pow(1.0 - max(dot(n, normalize(viewPos - pos)), 0.0), 3.0);
                add += rim * 0.12 * skyColor;
            }
        #ifdef TEXTURED
            fragTint = vec4(tint.rgb * light, tint.a);
            fragAdd = add;
        #else
            // without a texture the sum is the same at every pixel of a vertex: one varying fewer
            fragTint = vec4(tint.rgb * light + add, tint.a);
        #endif
            fragDistance = length(pos - viewPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec4 fragTint;
        in float fragDistance;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        #endif
        uniform int greyscale;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
            vec3 c = base.rgb + fragAdd;
        #else
            vec4 base = fragTint;
            vec3 c = base.rgb;
        #endif
            if (greyscale == 1) { float g = dot(c, vec3(0.299, 0.587, 0.114)); c = vec3(g); }
            if (fogOn == 1)
            {
                float f = clamp((fragDistance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    public const string LitVertex = "#version 330\n#define TEXTURED\n" + LitVertexBody;
    public const string LitPlainVertex = "#version 330\n" + LitVertexBody;
    public const string LitFragment = "#version 330\n#define TEXTURED\n" + LitFragmentBody;
    public const string LitPlainFragment = "#version 330\n" + LitFragmentBody;

    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float outlineWidth;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = matProjection * matView * vec4(world + n * outlineWidth, 1.0);
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;
}
