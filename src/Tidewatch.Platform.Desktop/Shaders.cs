/*
 * Holds the GLSL source of the desktop renderer as constant strings that pair up by matching names
 * of outputs and inputs: surface with surface, depth with depth, and the one screen vertex stage
 * with either the sky or the post stage. Depth drawn from the light feeds the surface stage's
 * shadow lookup, which lines up only if the depth pass's viewProj equals the surface pass's
 * lightVP. The post stage then reads the finished colour and depth as textures. Surface and depth
 * stages share attribute locations 0 and 12, so one mesh and instance layout can serve both;
 * renaming a uniform or varying means changing each user of it.
 */
namespace Tidewatch.Platform.Desktop;

/// <summary>The GLSL 330 programs of the desktop renderer.</summary>
internal static class Shaders
{
    /// <summary>Lit, unlit and water surfaces, drawn instanced (a transform, a tint and a glow per instance).</summary>
    public const string SurfaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in vec4 instanceTint;
        layout(location = 11) in vec4 instanceGlow;
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 viewProj;
        uniform mat4 lightVP;
        uniform float time;
        uniform vec4 waves;
        uniform vec3 viewPos;
        uniform vec4 fogParams;      // x mode (-1 off, 0 linear, 1 exp, 2 exp squared), y density, z start, w end
        uniform vec4 emission;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        out float fragWave;
        out float fragFog;
        flat out vec3 fragGlow;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Scales are uniform or nearly so in this game, so the model matrix itself turns the normals (no inverse per vertex).
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            fragWave = 0.0;
            if (waves.w > 0.5)
            {
                float k = 6.2831853 / max(waves.y, 0.01);
                float t = time * waves.z;
                vec2 p = world.xz;
                float a1 = p.x * k + t;
                float a2 = (p.y * 0.8 + p.x * 0.6) * k * 1.37 - t * 1.3;
                float a3 = (p.y - p.x * 0.3) * k * 0.71 + t * 0.7;
                float h = sin(a1) * 0.5 + sin(a2) * 0.3 + sin(a3) * 0.2;
                world.y += h * waves.x;
                fragWave = h;
                float dx = (cos(a1) * k * 0.5 + cos(a2) * k * 1.37 * 0.6 * 0.3 - cos(a3) * k * 0.71 * 0.3 * 0.2) * waves.x;
                float dz = (cos(a2) * k * 1.37 * 0.8 * 0.3 + cos(a3) * k * 0.71 * 0.2) * waves.x;
                n = normalize(vec3(-dx, 1.0, -dz));
            }
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceTint;
            fragGlow = emission.rgb + instanceGlow.rgb;
            fragNormal = n;
            fragShadowPos = lightVP * world;
            // Fog by distance, worked out per vertex: the surfaces are small next to the fog's range.
            float f = 1.0;
            if (fogParams.x >= 0.0)
            {
                float d = length(viewPos - world.xyz);
                if (fogParams.x < 0.5) f = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
                else if (fogParams.x < 1.5) f = exp(-fogParams.y * d);
                else f = exp(-(fogParams.y * d) * (fogParams.y * d));
            }
            fragFog = f;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Builds albedo, lights it unless surface.x is set, then adds glow, greys and fogs. Glow comes
    /// after lighting, so shadow cannot dim it, but before fog, so distance hides it; fragFog 1
    /// means no fog. Points outside the shadow map count as lit. The depth bias grows as light
    /// grazes: 0.002 at ndl 0.5, 0.004 at 0, never under 0.0012. With three of four soft taps lit
    /// and strength 0.5, sunlight keeps 0.875. Shadow tints ambient rather than removing it. Wave
    /// height lies within -1 to 1, and foam starts above 0.62. Foam and glint need lighting, so
    /// unlit water has neither.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        in float fragWave;
        in float fragFog;
        flat in vec3 fragGlow;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 baseColor;
        uniform vec4 mapST;
        uniform float effectAmount;
        uniform vec4 surface;        // x unlit, y water, z receives shadows, w textured
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 shadowTint;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 shadowParams;   // x on, y strength, z texel size, w soft
        uniform vec4 waterDeep;
        uniform vec4 waterFoam;

        out vec4 finalColor;

        float shadowAt(vec4 sp, float ndl)
        {
            vec3 p = sp.xyz / sp.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - ndl), 0.0012);
            if (shadowParams.w < 0.5) return (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
            // Soft: four taps on a rotated grid as wide as a three-by-three box, so the edge keeps its width.
            vec2 t = vec2(shadowParams.z);
            float lit = (p.z - bias > texture(shadowMap, p.xy + vec2(-1.1, -0.4) * t).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(0.4, -1.1) * t).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(1.1, 0.4) * t).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.4, 1.1) * t).r) ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            // Most surfaces carry their colours in their vertices: the software renderer's texture lookup is
            // one of the dearest steps of a pixel, so an untextured surface skips it.
            vec4 albedo = fragColor * baseColor;
            if (surface.w > 0.5) albedo *= texture(texture0, fragTexCoord * mapST.xy + mapST.zw);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float foam = 0.0;
            if (surface.y > 0.5)
            {
                vec3 fn = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (fn.y < 0.0) fn = -fn;
                n = normalize(mix(n, fn, 0.7));
                albedo.rgb = mix(waterDeep.rgb, albedo.rgb, clamp(fragWave * 0.6 + 0.55, 0.0, 1.0));
                foam = smoothstep(0.62, 0.9, fragWave);
            }
            vec3 color;
            if (surface.x > 0.5)
            {
                color = albedo.rgb;
            }
            else
            {
                vec3 l = -sunDir;
                float ndl = dot(n, l);
                float diffuse = smoothstep(-0.05, 0.45, ndl);
                float sh = (shadowParams.x > 0.5 && surface.z > 0.5) ? shadowAt(fragShadowPos, max(ndl, 0.0)) : 1.0;
                float lit = diffuse * mix(1.0, sh, shadowParams.y);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 tint = shadowTint / max(max(shadowTint.r, shadowTint.g), max(shadowTint.b, 0.001));
                vec3 lighting = ambient * mix(tint, vec3(1.0), lit) * 0.55 + sunColor * lit * 0.62;
                // Powers by whole numbers are multiplied out: a general power is an exponent and a logarithm per pixel.
                float facing = 1.0 - max(dot(n, v), 0.0);
                float rim = facing * facing * facing * 0.3 * clamp(ndl + 0.5, 0.0, 1.0);
                color = albedo.rgb * lighting + albedo.rgb * sunColor * rim;
                if (surface.y > 0.5)
                {
                    vec3 r = reflect(sunDir, n);
                    float g = max(dot(r, v), 0.0);
                    float g2 = g * g;
                    float g4 = g2 * g2;
                    float g8 = g4 * g4;
                    float g16 = g8 * g8;
                    float g32 = g16 * g16;
                    float g64 = g32 * g32;
                    float glint = g64 * g16 * 1.4 + g8 * 0.08;
                    float f2 = facing * facing;
                    float fresnel = f2 * f2;
                    color += sunColor * glint * sh;
                    color = mix(color, ambientSky * 1.05, fresnel * 0.45);
                    color = mix(color, waterFoam.rgb * (ambient + sunColor * 0.6), foam * waterFoam.a);
                }
            }
            color += fragGlow;
            float grey = dot(color, vec3(0.299, 0.587, 0.114));
            color = mix(color, vec3(grey), clamp(effectAmount, 0.0, 1.0));
            color = mix(fogColor.rgb, color, fragFog);
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 viewProj;
        void main()
        {
            gl_Position = viewProj * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The constant white matters to no shadow test: the depth that counts is the one the pipeline
    /// writes from gl_Position. The surface stage compares its own light-space depth, mapped to 0
    /// to 1, with the red channel of shadowMap, so the depth attachment must be bound there.
    /// Binding this colour output instead would give 1.0 everywhere, and a point at depth 0.6 would
    /// test 0.6 minus bias against 1.0 and come out lit, losing all shadows. No texture or alpha is
    /// read and nothing is discarded, so a see-through surface drawn with this program casts the
    /// shadow of its full geometry.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The vertex program of the full-screen passes (sky and post effects).</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sky: a gradient by the view direction's height, with a glow around the sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform mat4 invViewProj;
        uniform vec2 resolution;
        uniform vec3 camPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 w = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(w.xyz / w.w - camPos);
            vec3 c;
            if (dir.y >= 0.0) c = mix(skyHorizon, skyTop, pow(clamp(dir.y, 0.0, 1.0), 0.55));
            else c = mix(skyHorizon, skyBottom, pow(clamp(-dir.y * 4.0, 0.0, 1.0), 0.7));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.2 + pow(s, 16.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The scene target to the screen: edge smoothing, then the renderer features (outline, colour grade).</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform vec2 texel;
        uniform vec4 features;   // x outline, y colour grade
        uniform vec2 clip;       // near, far
        out vec4 finalColor;

        float linearDepth(vec2 uv)
        {
            float d = texture(depthTexture, uv).r * 2.0 - 1.0;
            return 2.0 * clip.x * clip.y / (clip.y + clip.x - d * (clip.y - clip.x));
        }

        vec3 smoothEdges(vec2 uv)
        {
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 luma = vec3(0.299, 0.587, 0.114);
            float lNW = dot(rgbNW, luma), lNE = dot(rgbNE, luma), lSW = dot(rgbSW, luma), lSE = dot(rgbSE, luma), lM = dot(rgbM, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat neighbourhoods (most of the picture) have no edge to smooth: stop after five taps.
            if (lMax - lMin < max(0.04, lMax * 0.125)) return rgbM;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), ((lNW + lSW) - (lNE + lSE)));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv + dir * -0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, luma);
            return (lB < lMin || lB > lMax) ? a : b;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = smoothEdges(uv);
            if (features.x > 0.5)
            {
                float d0 = linearDepth(uv);
                float d1 = linearDepth(uv + vec2(texel.x, 0.0));
                float d2 = linearDepth(uv - vec2(texel.x, 0.0));
                float d3 = linearDepth(uv + vec2(0.0, texel.y));
                float d4 = linearDepth(uv - vec2(0.0, texel.y));
                float diff = max(max(abs(d1 - d0), abs(d2 - d0)), max(abs(d3 - d0), abs(d4 - d0)));
                float edge = smoothstep(0.035, 0.09, diff / max(d0, 0.001)) * (1.0 - smoothstep(clip.y * 0.3, clip.y * 0.6, d0));
                c *= 1.0 - 0.45 * edge;
            }
            if (features.y > 0.5)
            {
                float grey = dot(c, vec3(0.299, 0.587, 0.114));
                c = mix(vec3(grey), c, 1.15);
                c = (c - 0.5) * 1.06 + 0.5;
                c *= vec3(1.03, 1.0, 0.96);
                vec2 q = uv - 0.5;
                c *= 1.0 - 0.35 * smoothstep(0.25, 0.85, dot(q, q) * 1.6);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
