namespace Engine.Raylib;

/// <summary>
/// The GLSL 330 programs of the 3D pass. raylib's default shader has no lighting, so every
/// surface, line and particle goes through one program (in a few compiled variants): a sun, trilight ambient, up to four
/// point lights, emission, a texture with offset and scale, and distance fog. Lighting is done
/// in the game's (left-handed) world frame; only the view matrix mirrors z.
/// </summary>
internal static class RenderShaders
{
    public const int MaxPointLights = 4;

    /// <summary>Variant switches of the surface program (compiled in, not branched on: a software rasteriser runs both sides of a branch).</summary>
    [Flags]
    public enum Variant
    {
        None = 0,
        /// <summary>Many copies of one mesh in one call (raylib's DrawMeshInstanced).</summary>
        Instanced = 1,
        /// <summary>Samples the material's texture; without it the surface is its colours alone.</summary>
        Textured = 2,
        /// <summary>
        /// Sun and ambient light worked out per vertex, for faces drawn from their front with no point
        /// light near and linear fog: on the city's flat faces every pixel of a face gets the same
        /// light, so this is the per-pixel picture at a fraction of the pixel work.
        /// </summary>
        VertexLight = 4,
    }

    public const int VariantCount = 8;

    public static string SurfaceVertex(Variant v) => Defines(v) + SurfaceVs;

    public static string SurfaceFragment(Variant v) => Defines(v) + SurfaceFs;

    static string Defines(Variant v) =>
        "#version 330\n" + ((v & Variant.Instanced) != 0 ? "#define INSTANCED\n" : "") + ((v & Variant.Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((v & Variant.VertexLight) != 0 ? "#define VERTEX_LIGHT\n" : "");

    // raylib fills matModel, matNormal, matView, matProjection and colDiffuse by name in DrawMesh.
    // Instanced, each copy brings its model matrix as a vertex attribute; normals use its inverse
    // transpose. The matrix's unused bottom row holds the copy's material colour, so copies whose
    // plain materials differ only in colour (a crowd's jackets, a car's parts) share the call.
    const string SurfaceVs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 camPos;
        uniform float depthBias;
        uniform vec4 texTransform; // xy scale, zw offset
        out vec3 fragPos;
        out vec2 fragUV;
        out vec4 fragColor;
        #ifdef VERTEX_LIGHT
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform float occlusion;
        uniform int unlit;
        out vec3 fragLight;
        #else
        out vec3 fragNormal;
        #endif
        void main() {
        #ifdef INSTANCED
            // The affine transform's spare bottom row carries the copy's colour.
            mat4 model = instanceTransform;
            vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            fragColor = vertexColor * vec4(tint, 1.0);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            fragColor = vertexColor;
        #endif
            vec4 wp = model * vec4(vertexPosition, 1.0);
            if (depthBias != 0.0) {
                vec3 toCam = camPos - wp.xyz;
                float d = length(toCam);
                if (d > 1e-4) wp.xyz += toCam / d * min(depthBias, d * 0.5);
            }
            fragPos = wp.xyz;
        #ifdef VERTEX_LIGHT
            vec3 n = normalize(normalMatrix * vertexNormal);
            vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
            amb *= 1.0 - 0.5 * occlusion;
            fragLight = unlit != 0 ? vec3(1.0) : amb + sunColor * max(dot(n, -sunDir), 0.0);
        #else
            fragNormal = normalMatrix * vertexNormal;
        #endif
            fragUV = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = matProjection * (matView * wp);
        }
        """;

    const string SurfaceFs = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec4 fragColor;
        #ifdef VERTEX_LIGHT
        in vec3 fragLight;
        #else
        in vec3 fragNormal;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;    // colour times intensity; black when there is no sun
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform float occlusion;
        uniform int unlit;
        uniform int pointCount;
        uniform vec4 pointPos[4];   // xyz position, w range
        uniform vec4 pointColor[4]; // rgb colour times intensity
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 camPos;
        uniform vec3 emission;
        uniform vec4 fogColor;
        uniform vec4 fogParams;   // x mode (0 off, 1 linear, 2 exp, 3 exp2), y start, z end, w density
        uniform int opaque;       // opaque surfaces read vertex alpha as glow after dark
        uniform float nightGlow;
        uniform float exposure;
        out vec4 finalColor;
        void main() {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            // Baked glow in an opaque surface's vertex alpha: below 0.5 a window (glass by day, its
            // colour after dark), from 0.5 up a lamp or sign (its colour by day, brighter after dark).
            float glow = 0.0;
            vec3 glowColor = base.rgb;
            if (opaque != 0) {
                float a = fragColor.a;
                if (a < 0.5) { glow = 1.0 - 2.0 * a; base.rgb = mix(base.rgb, vec3(0.22, 0.28, 0.36), 0.85 * glow); }
                else if (a < 0.999) glow = 2.0 * (1.0 - a);
                base.a = 1.0;
            }
        #ifdef VERTEX_LIGHT
            vec3 c = base.rgb * fragLight;
        #else
            vec3 c = base.rgb;
            if (unlit == 0) {
                vec3 n = normalize(fragNormal);
                // The mirrored view reverses winding: the game's front faces are GL's back faces.
                if (gl_FrontFacing) n = -n;
                vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
                // No occlusion maps here: the strength darkens ambient light towards half.
                amb *= 1.0 - 0.5 * occlusion;
                vec3 light = amb + sunColor * max(dot(n, -sunDir), 0.0);
                for (int i = 0; i < pointCount; i++) {
                    vec3 d = pointPos[i].xyz - fragPos;
                    float d2 = dot(d, d);
                    // Out of reach adds nothing: skip the rest (most pixels, for street lamps).
                    if (d2 >= pointPos[i].w * pointPos[i].w) continue;
                    float dist = max(sqrt(d2), 1e-4);
                    float att = 1.0 - dist / pointPos[i].w;
                    light += pointColor[i].rgb * (att * att) * max(dot(n, d / dist), 0.0);
                }
                c = base.rgb * light;
            }
        #endif
            c = c * exposure + emission;
            c = mix(c, glowColor * 1.25, glow * nightGlow);
            if (fogParams.x > 0.5) {
                float dist = length(fragPos - camPos);
                float f;
        #ifdef VERTEX_LIGHT
                f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
        #else
                if (fogParams.x < 1.5) f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.w * dist);
                else { float k = fogParams.w * dist; f = exp(-k * k); }
        #endif
                c = mix(fogColor.rgb, c, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    // One screen rectangle (window pixels) through raylib's 2D batch, drawn after the opaque
    // surfaces at the far plane: the depth test leaves only the pixels nothing covers to shade.
    public const string SkyVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 windowSize;
        void main() {
            vec2 ndc = vec2(vertexPosition.x / windowSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / windowSize.y * 2.0);
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    public const string SkyFs = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camFwd;
        uniform vec2 tanHalf;     // x horizontal, y vertical
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform float exposure;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunSize;
        uniform float cloudCover;
        uniform float stars;
        uniform float time;
        out vec4 finalColor;
        uniform sampler2D skyNoise; // r: cloud billows, g: stars (tiling)
        void main() {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camFwd + camRight * (ndc.x * tanHalf.x) + camUp * (ndc.y * tanHalf.y));
            float y = dir.y;
            vec3 c = y >= 0.0 ? mix(horizon, zenith, pow(y, 0.6)) : mix(horizon, ground, pow(-y, 0.4));
            if (sunSize > 0.0) {
                float s = dot(dir, -sunDir);
                float edge = cos(sunSize);
                c += sunColor * smoothstep(edge, mix(edge, 1.0, 0.3), s);
                c += sunColor * 0.25 * pow(max(s, 0.0), 64.0);
            }
            if (y > 0.0 && (cloudCover > 0.0 || stars > 0.0)) {
                // Clouds on a flat layer overhead, thinning into the haze at the horizon.
                vec2 uv = dir.xz / (y + 0.08) * 0.09 + vec2(time * 0.0008, time * 0.0003);
                float n = texture(skyNoise, uv).r * 0.7 + texture(skyNoise, uv * 2.3 + 0.37).r * 0.3;
                float cover = cloudCover > 0.0 ? smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.3, n) * smoothstep(0.0, 0.18, y) : 0.0;
                float lit = 0.75 + 0.25 * max(dot(dir, -sunDir), 0.0);
                vec3 cloud = mix(horizon, vec3(1.0), 0.6) * lit + sunColor * 0.15;
                if (stars > 0.0) {
                    c += vec3(stars * texture(skyNoise, dir.xz / (y + 0.3) * 1.7).g) * (1.0 - cover);
                    cloud = mix(horizon, zenith, 0.3) * 1.6;
                }
                c = mix(c, cloud, cover * 0.85);
            }
            finalColor = vec4(c * exposure, 1.0);
        }
        """;
}
