namespace Downhill.Engine.Raylib;

/// <summary>
/// The lit shader: one sun, ambient, fog, and in its second form up to four point or spot lights (headlights).
/// A software renderer pays for every instruction of the fragment shader on every pixel, so the sun and the
/// fog, which change slowly across a triangle, are worked out at the vertices; only the lights, whose pools
/// are small against the triangles they fall on, stay per pixel. A frame with no such light uses the form
/// without them.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Must agree with the array sizes and the loop bound written as 4 in LitFragment, since the
    /// shader text does not read this constant.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>The source with point and spot lights, or the sun-only one.</summary>
    public static string Vertex(bool lights) => Header(lights) + LitVertex;
    public static string Fragment(bool lights) => Header(lights) + LitFragment;

    static string Header(bool lights) => "#version 330\n" + (lights ? "#define LIGHTS 1\n" : "");

    const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragSun;
        out float fragFog;
        #ifdef LIGHTS
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * tiling;
            fragColor = vertexColor * colDiffuse;
            // The sun's angle to the face as the mesh has it; the fragment turns it for faces seen from behind.
            fragSun = dot(n, -sunDir);
            fragFog = clamp(1.0 - exp(-fogDensity * length(viewPos - position)), 0.0, 1.0);
            #ifdef LIGHTS
            fragPosition = position;
            fragNormal = n;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragSun;
        in float fragFog;
        #ifdef LIGHTS
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform int lightCount;
        uniform vec3 lightPos[4];
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform float lightCos[4];
        #endif
        uniform sampler2D texture0;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float unlit;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            // Our front faces arrive as the GPU's back faces (the view is mirrored).
            vec3 lit = ambient + sunColor * max(gl_FrontFacing ? -fragSun : fragSun, 0.0);
            #ifdef LIGHTS
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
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
            #endif
            vec3 rgb = mix(base.rgb * lit, base.rgb, unlit) + emission;
            finalColor = vec4(mix(rgb, fogColor, fragFog), base.a);
        }
        """;
}
