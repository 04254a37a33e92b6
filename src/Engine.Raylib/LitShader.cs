using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.Raylib;

/// GLSL 330 for lit geometry: texture × colour × vertex colour, ambient (a little brighter facing up), the sun's
/// Lambert light and Blinn-Phong highlight darkened by its shadow map, up to eight short point lights, emission,
/// then linear or exponential fog by distance from the eye. Also the depth-only stages of the shadow map and the sky.
internal static class LitShader
{
    /// Shadow lookup: one filtered comparison (2 × 2 texels blended by the point's place between them, a soft edge
    /// one texel wide), faded out near the map's rim so that the map's end is not seen as a line.
    const string ShadowFunction = "\n" + """
        uniform sampler2DShadow shadowMap;
        uniform mat4 shadowMatrix;
        uniform vec4 shadowParams;   // on (0/1), 1 / size, size, depth bias
        float ShadowAt(vec4 ls)
        {
            vec3 p = ls.xyz * 0.5 + 0.5;
            if (shadowParams.x < 0.5 || p.z >= 1.0) return 1.0;
            vec2 rim = abs(ls.xy);
            float edge = clamp((max(rim.x, rim.y) - 0.9) * 10.0, 0.0, 1.0);
            if (edge >= 1.0) return 1.0;
            float lit = texture(shadowMap, vec3(p.xy, p.z - shadowParams.w));
            return mix(lit, 1.0, edge);
        }
        """ + "\n";

    /// Point lights: position and 1 / range, colour × intensity; light falls off with the square of what is left
    /// of the range and is gone at its end.
    const string PointFunction = "\n" + """
        uniform vec4 pointPositions[8];
        uniform vec4 pointColors[8];
        uniform int pointCount;
        vec3 PointLight(vec3 world, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositions[i].xyz - world;
                float dist = length(d);
                float k = clamp(1.0 - dist * pointPositions[i].w, 0.0, 1.0);
                sum += pointColors[i].rgb * (k * k * (0.25 + 0.75 * max(dot(n, d / max(dist, 0.001)), 0.0)));
            }
            return sum;
        }
        """ + "\n";

    /// Fog factor by distance.
    const string FogFunction = "\n" + """
        uniform vec4 fogParams;
        float FogAt(float d)
        {
            if (fogParams.x > 1.5) return 1.0 - exp(-fogParams.w * d);
            if (fogParams.x > 0.5) return clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            return 0.0;
        }
        """ + "\n";

    public static readonly byte[] Vertex = Source("", """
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
        """);

    /// The per-pixel fragment stage with only the given parts compiled in.
    public static byte[] Fragment(bool textured, LitFeatures features) => Source(Defines(textured, features), ShadowFunction + PointFunction + FogFunction + """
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
        uniform vec2 specular;        // strength, exponent
        uniform float receiveShadows;
        uniform float unlit;
        uniform vec3 eyePosition;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 albedo = colDiffuse * fragColor;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 toEye = eyePosition - fragPosition;
            float d = length(toEye);
            float lambert = max(dot(n, -lightDirection), 0.0);
            float shade = 1.0;
        #ifdef SHADOW
            if (lambert > 0.0)
                shade = ShadowAt(shadowMatrix * vec4(fragPosition + n * (0.04 + 0.06 * (1.0 - lambert)), 1.0));
        #endif
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 light = ambient + lightColor * (lambert * shade);
        #ifdef POINTS
            light += PointLight(fragPosition, n);
        #endif
            vec3 lit = albedo.rgb * light;
        #ifdef HIGHLIGHT
            float highlight = lambert > 0.0 ? specular.x * pow(max(dot(n, normalize(toEye / max(d, 0.001) - lightDirection)), 0.0), specular.y) : 0.0;
            lit += lightColor * (highlight * shade);
        #endif
            vec3 rgb = mix(lit, albedo.rgb, unlit) + emissionColor;
            finalColor = vec4(mix(rgb, fogColor, FogAt(d)), albedo.a);
        }
        """);

    /// The vertex stage for instanced drawing: each instance brings its model matrix (the engine's row-vector
    /// matrix, read as columns) and colour; normals are scaled back by the inverse of each axis' scale.
    /// Ambient, point lights, the sun's light and highlight and fog are worked out per vertex (instances are small
    /// next to the lights' and fog's ranges); the fragment stage only looks up the shadow and the texture.
    const string InstancedVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform mat4 shadowMatrix;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec2 specular;
        uniform float receiveShadows;
        uniform float unlit;
        uniform vec3 eyePosition;
        out vec4 fragBase;       // ambient and point light, alpha
        out vec3 fragSun;        // the sun's diffuse light
        out vec4 fragHighlight;  // the sun's highlight, fog
        #ifdef SHADOW
        out vec4 fragShadow;     // shadow map position; w: lit by the sun
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        """ + PointFunction + FogFunction + """
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / scale2));
            vec4 c = vertexColor * instanceColor;
            vec3 toEye = eyePosition - world.xyz;
            float d = length(toEye);
            float lambert = max(dot(n, -lightDirection), 0.0);
            float highlight = 0.0;
        #ifdef HIGHLIGHT
            if (lambert > 0.0)
                highlight = specular.x * pow(max(dot(n, normalize(toEye / max(d, 0.001) - lightDirection)), 0.0), specular.y);
        #endif
            vec3 base = ambientColor * (0.8 + 0.2 * n.y);
        #ifdef POINTS
            base += PointLight(world.xyz, n);
        #endif
            fragBase = vec4(c.rgb * mix(base, vec3(1.0), unlit), c.a);
            fragSun = c.rgb * lightColor * (lambert * (1.0 - unlit));
            fragHighlight = vec4(lightColor * (highlight * (1.0 - unlit)), FogAt(d));
        #ifdef SHADOW
            fragShadow = vec4((shadowMatrix * vec4(world.xyz + n * (0.04 + 0.06 * (1.0 - lambert)), 1.0)).xyz,
                lambert > 0.0 ? 1.0 : 0.0);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    public static byte[] InstancedVertex(bool textured, LitFeatures features) => Source(Defines(textured, features), InstancedVertexBody);

    const string InstancedFragmentBody = """
        in vec4 fragBase;
        in vec3 fragSun;
        in vec4 fragHighlight;
        #ifdef SHADOW
        in vec4 fragShadow;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform vec3 fogColor;
        out vec4 finalColor;
        """ + ShadowFunction + """
        void main()
        {
            float shade = 1.0;
        #ifdef SHADOW
            if (fragShadow.w > 0.5) shade = ShadowAt(vec4(fragShadow.xyz, 1.0));
        #endif
            vec3 rgb = fragBase.rgb + fragSun * shade;
            float a = fragBase.a;
        #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord);
            rgb *= t.rgb;
            a *= t.a;
        #endif
            rgb += fragHighlight.rgb * shade;
            finalColor = vec4(mix(rgb, fogColor, fragHighlight.a), a);
        }
        """;

    /// The fragment stage for instanced drawing: the shadow, the texture, then fog.
    public static byte[] InstancedFragment(bool textured, LitFeatures features) => Source(Defines(textured, features), InstancedFragmentBody);

    /// Depth only, for the shadow map: one mesh by mvp (the map's matrix with the model's).
    public static readonly byte[] DepthVertex = Source("", """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """);

    /// Depth only, instanced: each instance's model matrix, then the map's.
    public static readonly byte[] DepthInstancedVertex = Source("", """
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main() { gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0)); }
        """);

    public static readonly byte[] DepthFragment = Source("", """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """);

    /// The sky, on a quad at the far plane behind everything drawn: a gradient from the horizon (the haze's colour
    /// where fog is on) to the zenith, a glow and a disc towards the sun or moon, stars at night, soft clouds from a repeating cover texture.
    public static readonly byte[] SkyVertex = Source("", """
        in vec3 vertexPosition;
        uniform mat4 inverseViewProjection;
        out vec3 fragRay;
        void main()
        {
            vec4 far = inverseViewProjection * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 near = inverseViewProjection * vec4(vertexPosition.xy, -1.0, 1.0);
            fragRay = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """);

    public static byte[] SkyFragment(bool clouds, bool stars) =>
        Source((clouds ? "#define CLOUDS\n" : "") + (stars ? "#define STARS\n" : ""), SkyFragmentBody);

    const string SkyFragmentBody = """
        in vec3 fragRay;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 hazeColor;
        uniform vec3 sunDirection;   // towards the sun or moon
        uniform vec3 sunColor;
        uniform vec4 skyParams;      // disc size (cosine), glow, stars, clouds
        uniform vec3 cloudColor;
        uniform sampler2D texture0;  // cloud cover, repeating
        out vec4 finalColor;
        float Hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        void main()
        {
            vec3 r = normalize(fragRay);
            float up = r.y;
            float t = clamp(up, 0.0, 1.0);
            vec3 sky = mix(skyHorizon, skyTop, sqrt(t));
            sky = mix(hazeColor, sky, smoothstep(-0.02, 0.18, up));
            float toSun = dot(r, sunDirection);
            float g = max(toSun, 0.0);
            g *= g * g;
            sky += sunColor * (skyParams.y * g * g * (0.45 + 0.55 * (1.0 - t)));
        #ifdef CLOUDS
            if (up > 0.0)
            {
                float n = texture(texture0, r.xz / (up + 0.12) * 0.2).r;
                float cover = smoothstep(1.0 - skyParams.w, 1.15 - skyParams.w * 0.5, n) * smoothstep(0.0, 0.25, up);
                sky = mix(sky, cloudColor, cover * 0.85);
            }
        #endif
        #ifdef STARS
            if (up > 0.0)
            {
                vec3 q = r * 300.0;
                vec3 cell = floor(q);
                float star = step(1.0 - 0.006 * skyParams.z, Hash(cell));
                float point = smoothstep(0.45, 0.1, length(fract(q) - 0.5));
                sky += vec3(star * point * (0.6 + 0.6 * Hash(cell + 3.0)) * smoothstep(0.0, 0.3, up));
            }
        #endif
            if (skyParams.x > 0.0)
            {
                float disc = smoothstep(skyParams.x, skyParams.x + (1.0 - skyParams.x) * 0.25, toSun);
                sky = mix(sky, sunColor * 1.6 + vec3(0.2), disc);
            }
            finalColor = vec4(sky, 1.0);
        }
        """;

    static string Defines(bool textured, LitFeatures f) =>
        (textured ? "#define TEXTURED\n" : "") + ((f & LitFeatures.Shadow) != 0 ? "#define SHADOW\n" : "")
        + ((f & LitFeatures.Highlight) != 0 ? "#define HIGHLIGHT\n" : "") + ((f & LitFeatures.Points) != 0 ? "#define POINTS\n" : "");

    static byte[] Source(string defines, string body) =>
        System.Text.Encoding.ASCII.GetBytes("#version 330\n" + defines + body + "\n\0");

    /// Attribute locations of the per-instance data (four columns, then the colour).
    public const int InstanceModelLocation = 10, InstanceColorLocation = 14;
}
