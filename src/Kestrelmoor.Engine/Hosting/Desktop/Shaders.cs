namespace Kestrelmoor.Engine;

/// <summary>The renderer's GLSL: one lit, fogged, shadowed surface shader and a depth-only one, both instanced.</summary>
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
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Props are scaled evenly (or nearly): the model matrix turns normals well enough and costs
            // far less per vertex than its inverse under software GL.
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            fragPos = world.xyz;
            fragUV = vertexTexCoord;
            fragNormal = n;
            fragColor = vertexColor;
            fragLight = lightVP * vec4(world.xyz + n * 0.04, 1.0);
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec2 texScale;
        uniform float emission;
        uniform float unlit;
        uniform float shadowOn;
        uniform float texelSize;
        out vec4 finalColor;

        float sunShadow(float ndl) {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.0015 * (1.0 - ndl);
            // Four taps weighted by where the point falls between texels: soft edges, no stair steps.
            vec2 t = p.xy / texelSize - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texelSize;
            float s00 = p.z - bias > texture(shadowMap, base).r ? 0.0 : 1.0;
            float s10 = p.z - bias > texture(shadowMap, base + vec2(texelSize, 0.0)).r ? 0.0 : 1.0;
            float s01 = p.z - bias > texture(shadowMap, base + vec2(0.0, texelSize)).r ? 0.0 : 1.0;
            float s11 = p.z - bias > texture(shadowMap, base + vec2(texelSize)).r ? 0.0 : 1.0;
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            // Fade out towards the edge of the shadow box.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = smoothstep(0.8, 1.0, max(e.x, e.y));
            return mix(lit, 1.0, edge);
        }

        void main() {
            vec4 base = texture(texture0, fragUV * texScale) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 col;
            if (unlit > 0.5) {
                col = base.rgb;
            } else {
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = (shadowOn > 0.5 && ndl > 0.0) ? sunShadow(ndl) : 1.0;
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPos);
                vec3 h = normalize(v - sunDir);
                // x^32 by squaring: software GL evaluates pow() as exp2(log2) on every pixel.
                float g = max(dot(n, h), 0.0);
                g *= g; g *= g; g *= g; g *= g; g *= g;
                float glint = g * 0.12 * sh * step(0.0, ndl);
                col = base.rgb * (amb + sunColor * ndl * sh) + sunColor * glint + base.rgb * emission;
            }
            float d = length(viewPos - fragPos) * fogDensity;
            float f = 1.0 - exp(-d * d);
            col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(col, base.a);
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
}
