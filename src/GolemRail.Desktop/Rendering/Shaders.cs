namespace GolemRail.Desktop.Rendering;

/// <summary>The lit shader's sources: one directional light, sky/ground ambient, exponential-squared and height fog.</summary>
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
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // For DrawMeshInstanced: raylib feeds each instance's model matrix as the instanceTransform attribute and sets
    // mvp to view · projection.
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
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
        uniform float flatShading;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit < 0.5) {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                // Face normal from screen-space derivatives: the faceted low-poly look without split vertices.
                if (flatShading > 0.5) n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                float ndl = max(dot(n, -lightDir), 0.0);
                rgb = base.rgb * (mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * ndl);
            }
            float fd = fogDensity * length(viewPos - fragPosition);
            rgb = mix(rgb, fogColor, clamp(1.0 - exp(-fd * fd), 0.0, 1.0));
            float span = max(heightFog.z - heightFog.y, 0.0001);
            float h = heightFog.x * clamp((heightFog.z - fragPosition.y) / span, 0.0, 1.0);
            rgb = mix(rgb, heightFogColor, h);
            finalColor = vec4(rgb, base.a);
        }
        """;
}
