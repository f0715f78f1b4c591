/*
 * Builds the GLSL text for two programs: one draws lit surfaces, the other fills the depth map
 * that the first reads for shadows. LitFragment joins four pieces in a fixed order: LitHead brings
 * the version line, inputs and uniforms, then one body of lit(), then LitMain, which calls lit()
 * and so must follow it. The filtered flag picks sampler type and lit() body together, because a
 * sampler2DShadow takes a vec3 and returns a comparison, while a sampler2D returns the stored
 * depth. The outputs of LitVertex must keep the names and types that LitHead declares as inputs.
 */
namespace Herofuse.Platform.Desktop;

/// <summary>GLSL 330 sources of the lit surface shader and the shadow-depth shader.</summary>
internal static class Shaders
{
    /// <summary>
    /// Position goes to the screen straight through mvp, so mvp has to contain the same model
    /// transform as matModel, or lighting and haze would be worked out for a different place than
    /// the one drawn. The normal is passed with w = 0, which keeps any translation in matNormal out
    /// of it. fragNormal must be set before fragLightPos, which uses it for the offset.
    /// fragLightPos leaves here undivided; lit() divides by w and maps -1..1 to 0..1.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Looked up a little off the surface, so surfaces do not shadow themselves in speckles.
            fragLightPos = lightVP * vec4(world.xyz + fragNormal * 0.03, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One directional light with wrapped diffuse, a sky/ground ambient, 3x3 PCF soft shadows,
    // a soft highlight, a rim light to lift silhouettes off the background, and distance haze.
    private const string LitHead = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform SHADOW_SAMPLER shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform vec2 hazeRange;
        uniform vec2 shadowTexel;
        uniform float shadowStrength;
        uniform float glossiness;
        uniform vec3 emission;
        uniform float rimStrength;
        uniform float unlit;
        out vec4 finalColor;
        """;

    // Nine depth taps compared one by one: steps of a texel where the comparison hardware is not at hand.
    private const string LitPlain = """
        float lit(vec3 n, vec3 l)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - max(0.004 * (1.0 - dot(n, l)), 0.0012);
            vec2 s = shadowTexel * 1.5;
            // The four corners first: where they agree (most of the ground, most of a body) the
            // five inner taps would agree too, so they are only read along shadow edges.
            float corners = step(z, texture(shadowMap, p.xy + vec2(-s.x, -s.y)).r)
                          + step(z, texture(shadowMap, p.xy + vec2( s.x, -s.y)).r)
                          + step(z, texture(shadowMap, p.xy + vec2(-s.x,  s.y)).r)
                          + step(z, texture(shadowMap, p.xy + vec2( s.x,  s.y)).r);
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float inner = step(z, texture(shadowMap, p.xy).r)
                        + step(z, texture(shadowMap, p.xy + vec2(-s.x, 0.0)).r)
                        + step(z, texture(shadowMap, p.xy + vec2( s.x, 0.0)).r)
                        + step(z, texture(shadowMap, p.xy + vec2(0.0, -s.y)).r)
                        + step(z, texture(shadowMap, p.xy + vec2(0.0,  s.y)).r);
            return (corners + inner) / 9.0;
        }
        """;

    // Filtered comparisons: each of the four taps blends the four texels round it, so together
    // they weigh a 4x4 block like a tent, and shadow edges are smooth ramps instead of texel
    // steps. Two opposite corners first: where they agree (most of the ground, most of a body)
    // the other two are not read.
    private const string LitFiltered = """
        float lit(vec3 n, vec3 l)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - max(0.004 * (1.0 - dot(n, l)), 0.0012);
            vec2 s = shadowTexel;
            float a = texture(shadowMap, vec3(p.xy + vec2(-1.0, -1.0) * s, z))
                    + texture(shadowMap, vec3(p.xy + vec2( 1.0,  1.0) * s, z));
            if (a == 0.0 || a == 2.0) return a * 0.5;
            return 0.25 * (a + texture(shadowMap, vec3(p.xy + vec2( 1.0, -1.0) * s, z))
                             + texture(shadowMap, vec3(p.xy + vec2(-1.0,  1.0) * s, z)));
        }
        """;

    /// <summary>
    /// Wrapped diffuse lets light reach past the edge: ndl = 0 still gives 0.25 / 1.25 = 0.2. From
    /// ndl = -0.05 down, shade stays 0, which removes both sunlight and highlight and saves the
    /// shadow taps. With shadowStrength 0.72, a fully shadowed point keeps 0.28 of the sun.
    /// Glossiness 0 removes the highlight, since it also scales it. Unlit surfaces return early,
    /// without haze or shoulder. The shoulder leaves values up to 0.8 alone and approaches 1 above
    /// that: 1.0 becomes 0.8 + 0.2 * (1 - 1/e), about 0.93. hazeRange.x must be below hazeRange.y,
    /// as smoothstep is undefined otherwise.
    /// </summary>
    private const string LitMain = """
        void main()
        {
            // No albedo textures: the colour is the material tint times the vertex colour.
            vec4 base = colDiffuse * fragColor;
            if (unlit > 0.5)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < -0.2) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
            float shade = 0.0;
            if (ndl > -0.05) shade = shadowStrength > 0.0 ? mix(1.0, lit(n, l), shadowStrength) : 1.0;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(12.0, 90.0, glossiness)) * glossiness * 0.6;
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * rimStrength;
            vec3 color = base.rgb * (ambient * 0.62 + lightColor * diffuse * shade * 0.78)
                       + lightColor * specular * shade
                       + skyAmbient * rim
                       + emission;
            float haze = smoothstep(hazeRange.x, hazeRange.y, length(viewPos - fragPosition));
            color = mix(color, hazeColor, haze * 0.95);
            // Soft shoulder instead of hard clipping of bright, sunlit colours.
            vec3 over = max(color - 0.8, 0.0);
            color = min(color, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The lit surface shader; <paramref name="filtered"/> when the shadow map answers filtered comparisons.</summary>
    public static string LitFragment(bool filtered) =>
        LitHead.Replace("SHADOW_SAMPLER", filtered ? "sampler2DShadow" : "sampler2D") + "\n" + (filtered ? LitFiltered : LitPlain) + "\n" + LitMain;

    /// <summary>
    /// For shadows to line up, mvp here must be the model transform followed by the same light
    /// matrix that LitVertex receives as lightVP; lit() compares its own projected depth with the
    /// one stored by this pass. No bias is added here: the offset along the normal and the
    /// slope-dependent margin are both applied on the reading side.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The useful result is the depth the pipeline takes from gl_Position; the constant colour
    /// carries no information. Vertex colour and alpha are not looked at, so a see-through mesh
    /// drawn with this shader leaves the same depth as a solid one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
