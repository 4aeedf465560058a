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
        // A fixed slot past every mesh attribute: raylib points this slot of the mesh's own vertex array at the
        // instance buffer and leaves it so; a slot the linker picked could be one a mesh attribute uses in another shader.
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        // x: how far along its normal a point moves before it is looked up in the map (a texel or so), against acne
        uniform vec4 shadowParams;
        out vec4 fragShadow;
        #endif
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
        #ifdef SHADOWS
            fragShadow = lightViewProj * vec4(world.xyz + fragNormal * shadowParams.x, 1.0);
        #endif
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
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emissive;
        uniform int lit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        // x: 0 no fog, 1 linear, 2 exponential squared; y: density; z: start; w: end
        uniform vec4 fogParams;
        #ifdef POINT_LIGHTS
        // xyz where the lamp is, w its reach; rgb its colour times its intensity
        uniform vec4 pointPos[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        uniform int pointCount;
        #endif
        #ifdef SHADOWS
        in vec4 fragShadow;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        // y: depth bias; z: one texel of the map in texture units; w: 1 when the map holds this frame's casters
        uniform vec4 shadowParams;
        float sunlit(float facing)
        {
            if (shadowParams.w < 0.5)
            {
                return 1.0;
            }
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
            {
                return 1.0;
            }
            // Grazing faces span more depth per texel, so they get more bias.
            float ref = p.z - shadowParams.y * (2.0 - facing);
            float t = shadowParams.z;
        #ifdef SHADOW_COMPARE
            // Each lookup compares and filters 2×2 texels: four of them half a texel apart cover 3×3.
        #if SHADOW_TAPS >= 9
            return 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-0.5, -0.5) * t, ref))
                + texture(shadowMap, vec3(p.xy + vec2(0.5, -0.5) * t, ref))
                + texture(shadowMap, vec3(p.xy + vec2(-0.5, 0.5) * t, ref))
                + texture(shadowMap, vec3(p.xy + vec2(0.5, 0.5) * t, ref)));
        #else
            return texture(shadowMap, vec3(p.xy, ref));
        #endif
        #elif SHADOW_TAPS >= 9
            float sum = 0.0;
            for (int i = -1; i <= 1; i++)
            {
                for (int j = -1; j <= 1; j++)
                {
                    sum += step(ref, texture(shadowMap, p.xy + vec2(i, j) * t).r);
                }
            }
            return sum / 9.0;
        #elif SHADOW_TAPS >= 4
            return 0.25 * (step(ref, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * t).r)
                + step(ref, texture(shadowMap, p.xy + vec2(0.5, -0.5) * t).r)
                + step(ref, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * t).r)
                + step(ref, texture(shadowMap, p.xy + vec2(0.5, 0.5) * t).r));
        #else
            return step(ref, texture(shadowMap, p.xy).r);
        #endif
        }
        #endif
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
                float shade = 1.0;
        #ifdef SHADOWS
                if (diffuse > 0.0)
                {
                    shade = sunlit(diffuse);
                }
        #endif
                // Sky light from above, ground bounce from below: faces the sun does not reach keep their colour and shape.
                vec3 ambient = mix(ambientGround, ambientSky, 0.5 + 0.5 * n.y);
                vec3 toEye = (viewPos - fragPosition) / max(dist, 1e-4);
                // The 24th power by squaring: a software renderer's pow is a log and an exp per pixel.
                float h = max(dot(n, normalize(toSun + toEye)), 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
                float highlight = h8 * h8 * h8 * 0.18 * shade;
                vec3 light = ambient + sunColor * (diffuse * shade);
        #ifdef POINT_LIGHTS
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPosition;
                    float r = length(d);
                    float fall = clamp(1.0 - r / pointPos[i].w, 0.0, 1.0);
                    // Half wrapped, so the ground beneath and the sides of what passes both catch it.
                    light += pointColor[i] * (fall * fall * (0.5 + 0.5 * max(dot(n, d / max(r, 1e-3)), 0.0)));
                }
        #endif
                rgb = base.rgb * light + sunColor * highlight;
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
        #ifdef CLOUDS
        // x: cover 0 to 1; y: drift in cloud units; z: cloud brightness
        uniform vec3 clouds;
        float hash(vec2 p)
        {
            return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(rayDir);
            float up = d.y;
            vec3 c = up >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.6))
                : mix(skyHorizon, skyBottom, pow(clamp(-up, 0.0, 1.0), 0.4));
        #ifdef CLOUDS
            if (up > 0.02 && clouds.x > 0.0)
            {
                // A flat cloud deck overhead: the ray's point on it, two octaves of value noise, thinning to the horizon.
                vec2 p = d.xz / up * 1.5 + vec2(clouds.y, 0.3 * clouds.y);
                float n = noise(p) * 0.65 + noise(p * 2.7 + 5.3) * 0.35;
                float cover = smoothstep(1.0 - clouds.x, 1.0 - clouds.x + 0.35, n) * smoothstep(0.02, 0.25, up);
                c = mix(c, vec3(clouds.z) * mix(vec3(1.0), skyHorizon, 0.35), cover * 0.85);
            }
        #endif
            // Fog thickest at the horizon, so far ground melts into the sky.
            float haze = fogAmount * (1.0 - smoothstep(0.0, 0.35, abs(up)));
            finalColor = vec4(mix(c, fogColor, haze), 1.0);
        }
        """;

    // The sun's depth pass: position only.
    public const string DepthVertex = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        // The lit shader's slot, for the same reason.
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DepthFragment = """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    public static string Versioned(string body, string defines = "") => "#version 330\n" + defines + body;
}
