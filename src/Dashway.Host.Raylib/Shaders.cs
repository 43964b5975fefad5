namespace Dashway.Host.Raylib;

/// <summary>GLSL sources (OpenGL 3.3 core, as raylib's desktop build uses).</summary>
internal static class Shaders
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out float fragGlow;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUv = vertexTexCoord;
            fragGlow = vertexColor.r;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Flat lambert with a floor of ambient light (both faces lit: culling is off), plus emission:
    // edge strips carry a glow weight of 1, whole surfaces glow by the material's emission. A texture
    // follows the mesh's uvs, or is projected through a matrix from the world position.
    public const string MeshFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in float fragGlow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 glowColor;
        uniform vec4 surface;   // x emission, y glow intensity, z unlit, w texture: 0 none, 1 by uv, 2 projected
        uniform vec3 lightDir;
        uniform vec4 clipPlane;
        uniform mat4 texProjection;
        out vec4 finalColor;
        void main()
        {
            if (dot(clipPlane.xyz, fragWorld) + clipPlane.w < 0.0) discard;
            vec2 uv = fragUv;
            if (surface.w > 1.5)
            {
                // A projected texture (a mirror's reflection): where the projecting camera sees this point.
                vec4 c = texProjection * vec4(fragWorld, 1.0);
                uv = c.xy / max(c.w, 0.1) * 0.5 + 0.5;
            }
            vec4 tex = surface.w > 0.5 ? texture(texture0, uv) : vec4(1.0);
            float light = mix(0.35 + 0.65 * abs(dot(normalize(fragNormal), lightDir)), 1.0, surface.z);
            vec3 base = colDiffuse.rgb * tex.rgb * light;
            float g = clamp(max(fragGlow, surface.x), 0.0, 1.0);
            vec3 c = mix(base, glowColor.rgb * surface.y, g);
            finalColor = vec4(c, colDiffuse.a * tex.a);
        }
        """;

    // The same surface for the common case, a mesh without a texture in a pass without a clip plane:
    // no texture read and no discard (a shader that may discard keeps the software rasterizer from
    // testing depth before it shades). The colours are those of the full shader with its white texel.
    public const string MeshSolidFragment = """
        #version 330
        in vec3 fragNormal;
        in float fragGlow;
        uniform vec4 colDiffuse;
        uniform vec4 glowColor;
        uniform vec4 surface;   // x emission, y glow intensity, z unlit
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float light = mix(0.35 + 0.65 * abs(dot(normalize(fragNormal), lightDir)), 1.0, surface.z);
            vec3 base = colDiffuse.rgb * light;
            float g = clamp(max(fragGlow, surface.x), 0.0, 1.0);
            vec3 c = mix(base, glowColor.rgb * surface.y, g);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    // The bright pass: keeps what is brighter than the threshold, darkened smoothly toward it.
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(c.r, max(c.g, c.b));
            float k = clamp((b - threshold) / max(1.0 - threshold, 0.001), 0.0, 1.0);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    // One direction of a separable 9-tap gaussian; the texture size comes in as a uniform.
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec2 step = direction / size;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
            c += texture(texture0, fragTexCoord + step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord - step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord + step * 3.230769).rgb * 0.070270;
            c += texture(texture0, fragTexCoord - step * 3.230769).rgb * 0.070270;
            finalColor = vec4(c, 1.0);
        }
        """;

    // Adds the blurred bright parts onto the picture (drawn with additive blending).
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * intensity, 1.0);
        }
        """;
}
