namespace IronConvoy.Engine.Raylib;

/// <summary>
/// The game's GLSL 330 shaders: one lit surface shader (variants by INSTANCED, TEXTURED and COLOURED) and the sky
/// gradient.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #ifdef COLOURED
        in vec4 vertexColor;
        out vec4 fragColor;
        #endif
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
        #ifdef INSTANCED
            // Raylib hands instanced draws view × projection as mvp; the model matrix comes per instance.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // For rotation × scale, the inverse transpose is M·S⁻²: divide by each axis's squared length
            // instead of inverting a matrix per vertex (software GL pays for every vertex).
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / s2));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef COLOURED
            fragColor = vertexColor;
        #endif
        }
        """;

    public const string LitFragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef COLOURED
        in vec4 fragColor;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emissive;
        uniform int lit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        // x: 0 no fog, 1 linear, 2 exponential squared; y: density; z: start; w: end
        uniform vec4 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef COLOURED
            base *= fragColor;
        #endif
            vec3 rgb = base.rgb;
            float dist = length(fragPosition - viewPos);
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 toSun = -sunDir;
                float diffuse = max(dot(n, toSun), 0.0);
                // Sky light from above, ground bounce from below: faces away from the sun keep their shape.
                float hemi = 0.65 + 0.35 * n.y;
                vec3 toEye = (viewPos - fragPosition) / max(dist, 1e-4);
                float highlight = pow(max(dot(n, normalize(toSun + toEye)), 0.0), 24.0) * 0.18 * step(0.0, diffuse);
                rgb = base.rgb * (ambient * hemi + sunColor * diffuse) + sunColor * highlight;
            }
            rgb += emissive;
            float f = 0.0;
            if (fogParams.x > 1.5)
            {
                float k = fogParams.y * dist;
                f = 1.0 - exp(-k * k);
            }
            else if (fogParams.x > 0.5)
            {
                f = clamp((dist - fogParams.z) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0);
            }
            finalColor = vec4(mix(rgb, fogColor, f), base.a);
        }
        """;

    // The sky is a quad over the whole viewport just in front of the far plane, drawn after the opaque meshes:
    // the depth test then skips the pixels they cover, so only the sky that shows is shaded. A pixel's view ray is
    // linear across the screen, so it is worked out at the corners and interpolated, not per pixel.
    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 rayDir;
        void main()
        {
            vec4 a = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            rayDir = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    // Colours follow RenderSettings.SkyColor.
    public const string SkyFragment = """
        in vec3 rayDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            float up = normalize(rayDir).y;
            vec3 c = up >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.6))
                : mix(skyHorizon, skyBottom, pow(clamp(-up, 0.0, 1.0), 0.4));
            // Fog thickest at the horizon, so far ground melts into the sky.
            float haze = fogAmount * (1.0 - smoothstep(0.0, 0.35, abs(up)));
            finalColor = vec4(mix(c, fogColor, haze), 1.0);
        }
        """;

    public static string Versioned(string body, string defines = "") => "#version 330\n" + defines + body;
}
