namespace Kestrelmoor.Engine;

/// <summary>
/// The renderer's GLSL: a lit, fogged, shadowed surface shader and a depth-only one (both instanced), the sky,
/// and the edge-smoothing pass. Software GL shades every pixel on the CPU, so the lighting that varies slowly
/// (sun angle, sky and bounce light, the glint) is worked out per vertex; a pixel pays for one texture, the
/// shadow taps and the fog. Software GL runs both sides of a branch, even on a uniform, so a surface that
/// skips the shadow map does so with a shader of its own.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 bounceColor;
        uniform vec3 viewPos;
        uniform vec2 texScale;
        uniform float emission;
        uniform float unlit;
        uniform float fogScale;
        out vec2 fragUV;
        out vec4 fragAmbient;
        out vec4 fragSun;
        out vec4 fragShadowPos;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Props are scaled evenly (or nearly): the model matrix turns normals well enough and costs
            // far less per vertex than its inverse.
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float ndl = max(dot(n, -sunDir), 0.0);
            // Sky light from above, light thrown back by the sunlit ground from below and from the side
            // facing away from the sun: a face in shade is dimmer, never a hole.
            float up = n.y * 0.5 + 0.5;
            float away = clamp(dot(n, sunDir) * 0.5 + 0.5, 0.0, 1.0);
            vec3 amb = mix(ambientGround, ambientSky, up) + bounceColor * ((1.0 - up) * 0.6 + away * 0.4);
            vec3 toEye = viewPos - world.xyz;
            float d2 = dot(toEye, toEye);
            vec3 h = normalize(toEye * inversesqrt(d2) - sunDir);
            float g = max(dot(n, h), 0.0);
            g *= g; g *= g; g *= g; g *= g; g *= g;
            float lit = 1.0 - unlit;
            // The vertex colour goes into the light terms: four values for a pixel to interpolate, not eight.
            vec3 tint = vertexColor.rgb;
            fragAmbient = vec4(tint * (mix(vec3(1.0), amb, lit) + emission), vertexColor.a);
            // Fog per vertex: exp(-(d * density)^2) with the constants folded in. The ground is cut finely
            // enough near the camera that it can't be told from per-pixel fog.
            fragSun = vec4(tint * (ndl * lit), 1.0 - exp2(-d2 * fogScale));
            fragUV = vertexTexCoord * texScale;
            // The sun's projection is orthographic: no divide, and straight into texture space. The glint
            // rides along in the fourth value.
            fragShadowPos = vec4((lightVP * vec4(world.xyz + n * 0.04, 1.0)).xyz * 0.5 + 0.5, g * 0.12 * step(0.001, ndl) * lit);
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The surface shader for a shadow softness: 1 one filtered tap, 2 two taps across the diagonal, 3 four
    /// (a tent over 3×3 texels); 0 builds it without the shadow map, for surfaces the map doesn't reach.
    /// </summary>
    public static string LitFragment(int softness) => $$"""
        #version 330
        #define TAPS {{(softness <= 2 ? Math.Max(softness, 0) : 4)}}
        in vec2 fragUV;
        in vec4 fragAmbient;
        in vec4 fragSun;
        in vec4 fragShadowPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        out vec4 finalColor;

        #if TAPS == 0
        float sunShadow() { return 1.0; }
        #else
        uniform sampler2DShadow shadowMap;
        uniform float texelSize;

        float sunShadow() {
            vec3 p = vec3(fragShadowPos.xy, min(fragShadowPos.z, 1.0));
            // The sampler compares and filters 2×2 texels itself; more taps half a texel apart widen the soft edge.
            float o = texelSize * 0.5;
        #if TAPS == 1
            float lit = texture(shadowMap, p);
        #elif TAPS == 2
            float lit = 0.5 * (texture(shadowMap, p + vec3(-o, -o, 0.0)) + texture(shadowMap, p + vec3(o, o, 0.0)));
        #else
            float lit = 0.25 * (texture(shadowMap, p + vec3(-o, -o, 0.0)) + texture(shadowMap, p + vec3(o, -o, 0.0))
                + texture(shadowMap, p + vec3(-o, o, 0.0)) + texture(shadowMap, p + vec3(o, o, 0.0)));
        #endif
            // Fade out towards the edge of the shadow box.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            return mix(lit, 1.0, smoothstep(0.8, 1.0, max(e.x, e.y)));
        }
        #endif

        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse;
            vec3 col = base.rgb * fragAmbient.rgb + sunColor * ((base.rgb * fragSun.rgb + fragShadowPos.w) * sunShadow());
            finalColor = vec4(mix(col, fogColor, fragSun.a), base.a * fragAmbient.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        void main() {
            gl_Position = viewProj * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The sky on one full-screen triangle at the far plane, drawn after the opaque pass so only the pixels
    /// nothing covered pay for it: a gradient, a sun with its glow, clouds on a flat layer overhead, and haze
    /// that turns into the fog colour at the horizon.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 rayCorner;
        uniform vec3 rayRight;
        uniform vec3 rayUp;
        out vec3 fragRay;
        void main() {
            fragRay = rayCorner + rayRight * (vertexPosition.x * 0.5 + 0.5) + rayUp * (vertexPosition.y * 0.5 + 0.5);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragRay;
        uniform sampler2D clouds;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec2 cloudOffset;
        out vec4 finalColor;
        void main() {
            vec3 r = normalize(fragRay);
            float e = r.y;
            float up = clamp(e, 0.0, 1.0);
            vec3 col = mix(skyHorizon, skyTop, sqrt(up));
            // Clouds: a flat layer overhead, thinning out towards the horizon.
            vec2 uv = r.xz / (max(e, 0.0) + 0.12) * 0.35 + cloudOffset;
            float c = texture(clouds, uv).r;
            float cover = smoothstep(0.45, 0.8, c) * smoothstep(0.0, 0.18, e);
            vec3 cloud = mix(vec3(0.78, 0.8, 0.84), vec3(1.0), smoothstep(0.5, 0.95, c));
            col = mix(col, cloud, cover * 0.85);
            // The sun: a bright disc and a wide glow, hidden behind thick cloud.
            float s = max(dot(r, -sunDir), 0.0);
            float g = s * s; g *= g; g *= g; g *= g; g *= g; g *= g; // s^64
            float disc = smoothstep(0.9990, 0.9995, s);
            col += sunColor * (g * 0.35 + disc * 1.5) * (1.0 - cover * 0.8);
            // Haze: the sky meets the fog colour at the horizon, like the far ground does.
            float haze = 1.0 - smoothstep(0.0, 0.22, e);
            col = mix(col, fogColor, haze * 0.9 + (e < 0.0 ? 0.1 : 0.0));
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// Edge smoothing on the finished 3D picture. The brightness gradient comes from the differences within
    /// each 2×2 block of pixels that software GL shades together (free), so the pass takes only three taps:
    /// the pixel and two along the edge, blended in where the edge is sharp. Far cheaper than multisampling.
    /// </summary>
    public const string EdgeVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 fragUV;
        void main() {
            fragUV = vertexPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string EdgeFragment = """
        #version 330
        in vec2 fragUV;
        uniform sampler2D scene;
        uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            // The pixel itself needs no filtering: one texel read instead of four.
            vec3 m = texelFetch(scene, ivec2(gl_FragCoord.xy), 0).rgb;
            float l = dot(m, vec3(0.299, 0.587, 0.114));
            vec2 g = vec2(dFdx(l), dFdy(l));
            float s = length(g);
            // Along the edge, a pixel either way; bilinear taps blend the steps of a staircase.
            vec2 t = vec2(-g.y, g.x) / max(s, 1e-5) * texel;
            vec3 a = texture(scene, fragUV + t).rgb;
            vec3 b = texture(scene, fragUV - t).rgb;
            float w = smoothstep(0.03, 0.15, s);
            finalColor = vec4(mix(m, (a + b + m) * (1.0 / 3.0), w), 1.0);
        }
        """;

    /// <summary>The 3D picture drawn at a lower size, scaled up to the window with bilinear filtering.</summary>
    public const string ScaleFragment = """
        #version 330
        in vec2 fragUV;
        uniform sampler2D scene;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(scene, fragUV).rgb, 1.0); }
        """;
}
