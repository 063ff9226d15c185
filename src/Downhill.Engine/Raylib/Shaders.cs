/*
 * Holds the GLSL sources that RaylibWindow compiles into the shader of its material. The vertex
 * stage hands world-space position and normal, tiled texture coordinates and vertex colour to the
 * fragment stage. That stage sums the light, blends it with the unlit colour, adds emission and
 * applies fog last, so fog also covers glowing and unlit surfaces.
 */
namespace Downhill.Engine.Raylib;

/// <summary>The lit shader: one sun, ambient, up to four point or spot lights (headlights), fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// Must agree with the array sizes and the loop bound written as 4 in LitFragment, since the
    /// shader text does not read this constant.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// Raylib binds its attributes and matrices by these names, so renaming one cuts it off. The
    /// normal is multiplied with w = 0, which keeps translation out of it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light directions point the way the light travels, hence the negations. Attenuation is
    /// squared: at distance 10 with range 20 it is 0.25, and it is 0 from the range outwards. A
    /// lightCos of -1.5 or less, which no cosine reaches, marks a point light; a spot with 0.8
    /// fades in between 0.8 and 0.87.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        uniform vec3 emission;
        uniform int lightCount;
        uniform vec3 lightPos[4];
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform float lightCos[4];
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Our front faces arrive as the GPU's back faces (the view is mirrored).
            if (gl_FrontFacing) n = -n;
            vec3 lit = ambient;
            float d = max(dot(n, -sunDir), 0.0);
            lit += sunColor * d;
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                vec3 toL = lightPos[i] - fragPosition;
                float dist = length(toL);
                vec3 l = toL / max(dist, 0.0001);
                float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                att *= att;
                float spot = 1.0;
                if (lightCos[i] > -1.5)
                {
                    float c = dot(-l, lightDir[i]);
                    spot = smoothstep(lightCos[i], mix(lightCos[i], 1.0, 0.35), c);
                }
                lit += lightColor[i] * max(dot(n, l), 0.0) * att * spot;
            }
            vec3 rgb = mix(base.rgb * lit, base.rgb, unlit) + emission;
            float dv = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-fogDensity * dv);
            rgb = mix(rgb, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(rgb, base.a);
        }
        """;
}
