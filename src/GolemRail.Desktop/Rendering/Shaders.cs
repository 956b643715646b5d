namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The shaders' sources. The lit shader: one directional key light whose shadow comes from a filtered shadow map, a
/// sky/ground ambient, a rim light, vertex colours (baked ambient occlusion) and exponential-squared and height fog,
/// all in linear light. Colours arrive in sRGB and leave in it; the per-frame colours are made linear on the CPU, the
/// surface colour per pixel with gamma 2 (a square, and a square root on the way out), which a software rasteriser
/// does far faster than the exact curve. The depth shaders fill the shadow map.
/// </summary>
/// <remarks>
/// A software rasteriser runs both sides of every branch, so the lit fragment shader is compiled once per way of
/// shading (<see cref="LitShading"/>) and each pixel pays only for its own.
/// </remarks>
internal static class Shaders
{
    // Attribute and matrix names are raylib's defaults, so DrawMesh binds them itself.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 lightDir;
        // How far along its normal a point is looked up in the shadow map: about a texel facing the light, more as
        // the surface turns edge-on to it, where one texel spans a long stretch of the surface (no striped acne).
        float ShadowOffset(vec3 n) { return 0.035 + 0.09 * (1.0 - clamp(dot(n, -lightDir), 0.0, 1.0)); }
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragShadow;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            // The light's projection is orthographic, so its coordinates interpolate exactly across a triangle.
            fragShadow = (lightVP * vec4(fragPosition + fragNormal * ShadowOffset(fragNormal), 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // For DrawMeshInstanced: raylib feeds each instance's model matrix as the instanceTransform attribute and sets
    // mvp to view · projection. raylib enables that attribute on the mesh's own vertex array, and it stays enabled
    // there, so every instanced shader puts it at the same place, clear of raylib's standard attributes (0 to 7).
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 lightDir;
        // How far along its normal a point is looked up in the shadow map: about a texel facing the light, more as
        // the surface turns edge-on to it, where one texel spans a long stretch of the surface (no striped acne).
        float ShadowOffset(vec3 n) { return 0.035 + 0.09 * (1.0 - clamp(dot(n, -lightDir), 0.0, 1.0)); }
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragShadow;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragColor = vertexColor;
            // The model's own rotation and scale; exact for uniform scale, and close enough for the rest, which is
            // mostly flat-shaded from screen derivatives anyway. An inverse per vertex costs a software rasteriser dearly.
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragShadow = (lightVP * vec4(world.xyz + fragNormal * ShadowOffset(fragNormal), 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    // Only depth is kept; the colour output goes nowhere.
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The lit fragment shader for one way of shading; the choice is made when it compiles, not per pixel.</summary>
    public static string Fragment(LitShading shading, bool hardwareShadow) =>
        "#version 330\n" + (shading == LitShading.Flat ? "#define FLAT 1\n" : "#define FLAT 0\n") +
        (shading == LitShading.Unlit ? "#define UNLIT 1\n" : "#define UNLIT 0\n") +
        (hardwareShadow ? "#define HW_SHADOW 1\n" : "#define HW_SHADOW 0\n") + FragmentBody;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragShadow;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 heightFogColor;
        uniform vec3 heightFog;     // strength, bottom y, top y
        uniform vec3 rimColor;
        #if HW_SHADOW
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowTexel;  // one texel of the shadow map in uv; 0 without shadows
        out vec4 finalColor;

        // The share of the key light that reaches the point at s (its place in the shadow map), filtered for a soft
        // edge; 1 outside the map and without shadows. Written without branches: a software rasteriser runs both
        // sides of a branch anyway.
        float lightReaching(vec3 s, float ndl) {
            // The depth bias, a few centimetres over the light's depth range: the lookup's offset along the normal
            // already keeps faces from shadowing themselves, and a larger bias would lift shadows off the feet and
            // the bases that stand on a surface.
            float z = s.z - mix(0.0006, 0.0002, ndl);
        #if HW_SHADOW
            // One lookup compares the four texels around the point and blends their results bilinearly: an edge that
            // fades over a texel, without steps, for the price of one tap.
            float lit = texture(shadowMap, vec3(s.xy, z));
        #else
            vec2 o = vec2(shadowTexel * 0.9);
            float lit = 0.25 * (step(z, texture(shadowMap, s.xy + vec2(-o.x, -o.y)).r)
                      + step(z, texture(shadowMap, s.xy + vec2(o.x, -o.y)).r)
                      + step(z, texture(shadowMap, s.xy + vec2(-o.x, o.y)).r)
                      + step(z, texture(shadowMap, s.xy + vec2(o.x, o.y)).r));
        #endif
            // Fade out toward the border of the map so that the shadowed area has no hard edge.
            vec2 edge = min(s.xy, 1.0 - s.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0) * step(s.z, 1.0) * step(1e-9, shadowTexel);
            return mix(1.0, lit, fade);
        }

        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 albedo = base.rgb * base.rgb;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
        #if UNLIT
            vec3 rgb = albedo;
        #else
            #if FLAT
                // Face normal from screen-space derivatives: the faceted low-poly look without split vertices.
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            #else
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
            #endif
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                // The rim: a thin light around silhouettes, none on faces looking up (the ground never glows).
                float facing = 1.0 - max(dot(n, toEye) / dist, 0.0);
                float rim = facing * facing * facing * (1.0 - max(n.y, 0.0));
                float lit = lightReaching(fragShadow, ndl);
                // A shadow cast on a face turned to the sun takes a share of the sky's light too, so that it reads
                // bold on the bright ground; faces turned away keep their ambient, and what the sun reaches is lit
                // as before.
                float shade = (1.0 - lit) * smoothstep(0.05, 0.25, ndl);
                vec3 rgb = albedo * (ambient * (1.0 - 0.38 * shade) + lightColor * (ndl * lit)) + rimColor * rim;
        #endif
            float fd = fogDensity * dist;
            rgb = mix(rgb, fogColor, clamp(1.0 - exp(-fd * fd), 0.0, 1.0));
            float span = max(heightFog.z - heightFog.y, 0.0001);
            float h = heightFog.x * clamp((heightFog.z - fragPosition.y) / span, 0.0, 1.0);
            rgb = mix(rgb, heightFogColor, h);
            finalColor = vec4(sqrt(rgb), base.a);
        }
        """;

    // A quad given in normalised device coordinates, laid on the far plane: where anything was drawn the depth test
    // rejects it before its fragment shader runs.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    // The sky over the whole frame, from the camera's basis and the pixel's place.
    public const string SkyFragment = """
        #version 330
        uniform vec4 skyLow;
        uniform vec4 skyHigh;
        uniform vec4 fogColor;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec2 resolution;
        out vec4 finalColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            // Low colour at and below the horizon, reaching the high colour about 20 degrees up, so that the
            // gradient shows in the usual view of a camera looking ahead.
            float t = smoothstep(-0.02, 0.35, dir.y);
            vec3 sky = mix(skyLow.rgb, skyHigh.rgb, t);
            // Below the horizon, past the far plane, lies fogged ground: the fog's colour, never the sky's.
            finalColor = vec4(dir.y < -0.002 ? fogColor.rgb : sky, 1.0);
        }
        """;
}
