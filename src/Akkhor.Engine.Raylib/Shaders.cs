namespace Akkhor.Engine.Raylib;

/// <summary>
/// The GLSL of the window: a soft lit shader and a flat one for outline rims.
/// The lighting is worked out per vertex (wrapped diffuse, hemisphere fill, rim, emission): on a
/// software rasteriser the fragment stage is where the time goes, and on these low-poly shapes
/// the difference cannot be seen. The lit shader is built in variants, so a pixel does only what
/// its mesh needs:
/// - textured or plain (no texture fetch at all);
/// - fog per vertex (the default: the vertex colour already holds the fog, and a plain pixel is
///   just the interpolated colour) or per pixel, for pieces of ground so big that a fog worked out
///   at their corners would show (a meadow running from the character's feet into the haze);
/// - greyscale (a locked thing), which greys the finished pixel and so takes the fog per pixel.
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
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragTint;          // base colour times the light (plain: with rim, glow and fog added)
        #ifdef FOG_PER_PIXEL
        out float fragDistance;     // from the eye, for the fog
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        out vec3 fragAdd;           // rim, glow and fog, added on top of the texture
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
            float distance = length(pos - viewPos);
        #ifdef FOG_PER_PIXEL
            fragDistance = distance;
            float fog = 0.0;
        #else
            float fog = fogOn == 1 ? clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
        #endif
        #ifdef TEXTURED
            // mix(texture * tint + add, fogColor, fog), split into what the pixel multiplies and adds
            fragTint = vec4(tint.rgb * light * (1.0 - fog), tint.a);
            fragAdd = add * (1.0 - fog) + fogColor * fog;
        #else
            // without a texture the sum is the same at every pixel of a vertex: one varying fewer
            fragTint = vec4(mix(tint.rgb * light + add, fogColor, fog), tint.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec4 fragTint;
        #ifdef FOG_PER_PIXEL
        in float fragDistance;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        #endif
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
        #ifdef GREYSCALE
            c = vec3(dot(c, vec3(0.299, 0.587, 0.114)));
        #endif
        #ifdef FOG_PER_PIXEL
            if (fogOn == 1)
            {
                float f = clamp((fragDistance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>The vertex and fragment source of one variant of the lit shader.</summary>
    public static (string Vertex, string Fragment) Lit(bool textured, bool fogPerPixel, bool greyscale)
    {
        // greyscale greys the finished pixel, fog included, so it takes the fog per pixel
        fogPerPixel |= greyscale;
        string defines = "#version 330\n"
            + (textured ? "#define TEXTURED\n" : "")
            + (fogPerPixel ? "#define FOG_PER_PIXEL\n" : "")
            + (greyscale ? "#define GREYSCALE\n" : "");
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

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
