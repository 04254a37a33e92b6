namespace BreachPoint.Engine.Raylib;

/// GLSL 330 for lit geometry: texture × colour × vertex colour, ambient (a little brighter facing up) plus one
/// Lambert directional light, emission, then linear or exponential fog by distance from the eye.
internal static class LitShader
{
    public static ReadOnlySpan<byte> Vertex => """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """u8 + "\0"u8;

    /// The vertex stage for instanced drawing: each instance brings its model matrix (the engine's row-vector
    /// matrix, read as columns) and colour; normals are scaled back by the inverse of each axis' scale.
    /// Lighting and fog are worked out per vertex (instances are small next to the fog's range), so the fragment
    /// stage has little to do: without a texture the colour arrives finished, in a single output.
    const string InstancedVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec3 eyePosition;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec3 fragTexCoordFog;
        #endif
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / scale2));
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec3 light = ambientColor * (0.8 + 0.2 * n.y) + lightColor * lambert;
            vec4 c = vertexColor * instanceColor;
            vec3 rgb = c.rgb * mix(light, vec3(1.0), unlit);
            float d = length(eyePosition - world.xyz);
            float fog = 0.0;
            if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.w * d);
            else if (fogParams.x > 0.5) fog = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
        #ifdef TEXTURED
            fragColor = vec4(rgb, c.a);
            fragTexCoordFog = vec3(vertexTexCoord, fog);
        #else
            fragColor = vec4(mix(rgb, fogColor, fog), c.a);
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    public static byte[] InstancedVertex(bool textured) => Source(textured, InstancedVertexBody);

    const string InstancedFragmentBody = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec3 fragTexCoordFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 c = texture(texture0, fragTexCoordFog.xy) * fragColor;
            finalColor = vec4(mix(c.rgb, fogColor, fragTexCoordFog.z), c.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    /// The fragment stage for instanced drawing: the finished colour, or texture × lit colour, then fog.
    public static byte[] InstancedFragment(bool textured) => Source(textured, InstancedFragmentBody);

    static byte[] Source(bool textured, string body) =>
        System.Text.Encoding.ASCII.GetBytes("#version 330\n" + (textured ? "#define TEXTURED\n" : "") + body + "\n\0");

    /// Attribute locations of the per-instance data (four columns, then the colour).
    public const int InstanceModelLocation = 10, InstanceColorLocation = 14;

    public static ReadOnlySpan<byte> Fragment => """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
        uniform float unlit;
        uniform vec3 eyePosition;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 lit = albedo.rgb * (ambient + lightColor * lambert);
            vec3 rgb = mix(lit, albedo.rgb, unlit) + emissionColor;
            float d = length(eyePosition - fragPosition);
            float fog = 0.0;
            if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.w * d);
            else if (fogParams.x > 0.5) fog = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), albedo.a);
        }
        """u8 + "\0"u8;
}
