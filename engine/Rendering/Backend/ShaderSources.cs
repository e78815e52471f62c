/*
 * Builds the GLSL source text for the scene, shadow, sky and smoothing shaders and hands it out as
 * vertex and fragment pairs; it compiles nothing and holds only constants, so the methods can be
 * called in any order. Most pairs are put together by Vertex and Fragment, which wrap a body in
 * the version line and declarations that the chosen GLSL dialect needs. A vertex body brings its
 * own main, while a fragment body defines shade() and reads textures through TEX, both of which
 * Fragment ties to the dialect. The smoothing pair skips this assembly and is returned whole,
 * which is how SceneTarget loads it for its post pass.
 */
namespace Engine.Rendering.Backend;

/// <summary>
/// Our shaders, in GLSL 330 for desktop GL and GLSL 100 for GLES 2. The lit shader gives the soft, friendly look:
/// a wrapped diffuse term, a hemisphere ambient (sky above, ground bounce below), a faint highlight, a rim that lifts
/// silhouettes off the background and distance fog towards the horizon.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Vertex stage for single draws. Its attributes come from Vertex with lit set and its outputs
    /// from LIT_OUTPUTS, so it declares neither itself. The instanced body below feeds the same
    /// fragment body, so an output added or changed here has to be changed there too. With
    /// vertexColours above 0.5 the tangent attribute holds emission in rgb and rim strength in a,
    /// so such a mesh cannot use it for real tangents. The normal is multiplied with w = 0, which
    /// leaves out the matrix's translation. Only xyz of the light-space position is kept, which is
    /// right as long as lightVP leaves w at 1.
    /// </summary>
    private const string LIT_VERTEX_BODY = """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        uniform float vertexColours;
        uniform vec3 emission;
        uniform float rim;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // the light's projection is orthographic: its coordinates vary linearly over a triangle, so interpolated
            // they are what each pixel would work out, for one product per vertex instead of one per pixel
            fragLightSpace = (lightVP * vec4(fragPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // only meshes drawn whole with one look per submesh carry it per vertex: colour, emission and rim
            fragColor = vertexColours > 0.5 ? vertexColor : vec4(1.0);
            fragEmission = vertexColours > 0.5 ? vertexTangent.rgb : emission;
            fragRim = vertexColours > 0.5 ? vertexTangent.a : rim;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same for many copies in one draw: each brings its model matrix as a per-instance attribute. Raylib leaves that
    // attribute bound in the mesh's vertex array, so every instanced shader puts it at one location past the mesh's own
    // attributes; at the linker's choice the depth and lit shaders would claim different ones and overwrite the mesh's
    // normals and texture coordinates for each other.
    private const string LIT_INSTANCED_VERTEX_BODY = """
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        uniform float vertexColours;
        uniform vec3 emission;
        uniform float rim;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragLightSpace = (lightVP * vec4(fragPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * uvScale;
            // the inverse transpose up to its determinant (cofactors), which needs no division
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactors * vertexNormal * sign(determinant(m)));
            // only meshes drawn whole with one look per submesh carry it per vertex: colour, emission and rim
            fragColor = vertexColours > 0.5 ? vertexColor : vec4(1.0);
            fragEmission = vertexColours > 0.5 ? vertexTangent.rgb : emission;
            fragRim = vertexColours > 0.5 ? vertexTangent.a : rim;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The instance's matrix is applied before mvp, so mvp must not already hold it or each copy
    /// would be moved twice. A mat4 attribute takes four consecutive locations, here 8 to 11, the
    /// same ones the lit instanced body uses; changing the number in one body alone would split
    /// them.
    /// </summary>
    private const string DEPTH_INSTANCED_VERTEX_BODY = """
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// For single draws mvp already includes the model matrix, unlike in the instanced body above.
    /// Position is the only attribute read and nothing is passed on, so the fragment stage has no
    /// texture coordinates to test and a see-through texel casts the same shadow as a solid one.
    /// </summary>
    private const string DEPTH_VERTEX_BODY = """
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shared by both depth shaders. Fragment's generated main calls shade(), so the function must
    /// exist even though its constant colour carries nothing; the useful result is the depth that
    /// the rasteriser writes from gl_Position.
    /// </summary>
    private const string DEPTH_FRAGMENT_BODY = """
        vec4 shade()
        {
            return vec4(1.0);
        }
        """;

    /// <summary>
    /// CORNER must be defined ahead of this body, which Lit and LitInstanced do by putting one of
    /// the tap strings before it. The shadow sum runs from 0 to 9: four covered corners give 4 *
    /// 2.25 = 9, full shadow, while two corners plus three of the inner taps give 5 / 9, about
    /// 0.56. Full shadow removes 70% of the diffuse light and leaves the ambient alone. The bias
    /// grows from 0.0012 where ndl is 0.7 or more to nearly 0.004 at grazing light, against
    /// self-shadowing. Emission is added to unlit surfaces too, and fog comes last so it covers the
    /// glow; a fogRange with y not above x turns fog off and avoids dividing by zero.
    /// </summary>
    private const string LIT_FRAGMENT_BODY = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        // whole powers by multiplying: the same values, where a software rasteriser's pow is a costly series
        float cube(float x) { return x * x * x; }
        float pow40(float x)
        {
            float x2 = x * x;
            float x8 = x2 * x2 * x2 * x2;
            float x32 = x8 * x8 * x8 * x8;
            return x32 * x8;
        }
        float shadowAt(vec3 lightSpace, float ndl)
        {
            vec3 p = lightSpace * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = max(0.004 * (1.0 - ndl), 0.0012);
            float z = p.z - bias;
            // the corners first: where all four agree the point is wholly lit or wholly shadowed, as nearly everywhere
            // but along a shadow's edge, and the other five taps would change nothing
            float corners = (z > TEX(shadowMap, p.xy + vec2(-CORNER, -CORNER) * shadowTexel).r ? 1.0 : 0.0)
                + (z > TEX(shadowMap, p.xy + vec2(CORNER, -CORNER) * shadowTexel).r ? 1.0 : 0.0)
                + (z > TEX(shadowMap, p.xy + vec2(-CORNER, CORNER) * shadowTexel).r ? 1.0 : 0.0)
                + (z > TEX(shadowMap, p.xy + vec2(CORNER, CORNER) * shadowTexel).r ? 1.0 : 0.0);
            float sum = corners * 2.25;
            #ifndef CORNERS_ONLY
            if (corners > 0.5 && corners < 3.5)
            {
                sum = corners;
                sum += z > TEX(shadowMap, p.xy + vec2(0.0, -1.0) * shadowTexel).r ? 1.0 : 0.0;
                sum += z > TEX(shadowMap, p.xy + vec2(-1.0, 0.0) * shadowTexel).r ? 1.0 : 0.0;
                sum += z > TEX(shadowMap, p.xy).r ? 1.0 : 0.0;
                sum += z > TEX(shadowMap, p.xy + vec2(1.0, 0.0) * shadowTexel).r ? 1.0 : 0.0;
                sum += z > TEX(shadowMap, p.xy + vec2(0.0, 1.0) * shadowTexel).r ? 1.0 : 0.0;
            }
            #endif
            // fade out towards the edge of the map, so its border never shows
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return sum / 9.0 * smoothstep(0.0, 0.08, min(edge.x, edge.y));
        }
        vec4 shade()
        {
            vec4 base = TEX(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 l = normalize(-lightDir);
                vec3 v = normalize(viewPos - fragPosition);
                float ndl = dot(n, l);
                float diffuse = smoothstep(-0.15, 0.65, ndl) * 0.8 + max(ndl, 0.0) * 0.2;
                float shadow = shadowOn > 0.5 && ndl > 0.0 ? shadowAt(fragLightSpace, ndl) : 0.0;
                diffuse *= 1.0 - 0.7 * shadow;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 h = normalize(l + v);
                float highlight = pow40(max(dot(n, h), 0.0)) * 0.18 * step(0.0, ndl) * (1.0 - shadow);
                float edge = cube(1.0 - max(dot(n, v), 0.0)) * fragRim;
                color = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + edge * mix(ambientSky, vec3(1.0), 0.6);
            }
            color += fragEmission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            }
            return vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The vertex position doubles as the view direction, so the sky mesh has to surround its own
    /// origin; the fragment stage normalises it per pixel. Copying w into z makes the depth exactly
    /// 1 after the divide, so the depth test must let equal values pass or the sky fails against a
    /// buffer cleared to 1.
    /// </summary>
    private const string SKY_VERTEX_BODY = """
        uniform mat4 mvp;
        void main()
        {
            fragDirection = vertexPosition;
            // on the far plane: drawn after the opaque scene, it shades only the pixels nothing covers
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// Layers are painted in order: gradient, stars, clouds, sun, so clouds hide stars and the sun
    /// shows over clouds. Zero in stars, clouds or sunSize skips that layer. With stars at 1 a cell
    /// lights up when its hash reaches 0.988, about one in eighty. The amounts added to d.y before
    /// dividing keep the star and cloud coordinates finite at the horizon. sunDirection points
    /// towards the sun, whereas the lit shader's lightDir points away from its light. A sunSize of
    /// 1 fades the disc in between cosines 0.92 and 0.94; smaller sizes narrow it and sharpen the
    /// glow.
    /// </summary>
    private const string SKY_FRAGMENT_BODY = """
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunColor;
        uniform vec3 sunDirection;
        uniform float sunSize;
        uniform float clouds;
        uniform float stars;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        vec4 shade()
        {
            vec3 d = normalize(fragDirection);
            vec3 color = d.y >= 0.0 ? mix(horizonColor, zenithColor, pow(d.y, 0.6)) : mix(horizonColor, groundColor, sqrt(-d.y));
            if (stars > 0.0 && d.y > 0.05)
            {
                vec2 cell = floor(d.xz / (d.y + 0.3) * 90.0);
                float s = step(1.0 - 0.012 * stars, hash(cell));
                color += vec3(s) * smoothstep(0.05, 0.4, d.y) * 0.8;
            }
            if (clouds > 0.0 && d.y > 0.0)
            {
                vec2 uv = d.xz / (d.y + 0.15) * 1.6;
                float c = noise(uv) * 0.6 + noise(uv * 2.3 + 7.0) * 0.3 + noise(uv * 5.1) * 0.1;
                c = smoothstep(0.55, 0.8, c) * clouds * smoothstep(0.0, 0.25, d.y);
                color = mix(color, mix(horizonColor, vec3(1.0), 0.7), c);
            }
            if (sunSize > 0.0)
            {
                float a = max(dot(d, normalize(sunDirection)), 0.0);
                color = mix(color, sunColor, pow(a, 1.0 / max(sunSize, 0.001)));
                color += sunColor * smoothstep(1.0 - sunSize * 0.08, 1.0 - sunSize * 0.06, a);
            }
            return vec4(color, 1.0);
        }
        """;

    /// <summary>
    /// Shared by both lit vertex bodies. Names and types must match LIT_INPUTS one for one, or the
    /// two stages do not link.
    /// </summary>
    private const string LIT_OUTPUTS = "out vec3 fragPosition;\nout vec2 fragTexCoord;\nout vec3 fragNormal;\nout vec4 fragColor;\nout vec3 fragEmission;\nout float fragRim;\nout vec3 fragLightSpace;";
    /// <summary>
    /// The GLES conversion in Fragment rewrites only "in vec" and "in float", and the one in Vertex
    /// only their "out" forms, so an entry of another type, such as a matrix, would reach GLSL 100
    /// unconverted.
    /// </summary>
    private const string LIT_INPUTS = "in vec3 fragPosition;\nin vec2 fragTexCoord;\nin vec3 fragNormal;\nin vec4 fragColor;\nin vec3 fragEmission;\nin float fragRim;\nin vec3 fragLightSpace;";

    // A software rasteriser runs both sides of every branch, so the five taps kept for shadow edges cost every pixel;
    // there the four corners alone, a little closer together on the coarser map, give the same soft edge.
    private const string SHADOW_TAPS = "#define CORNER 1.0\n";
    /// <summary>
    /// CORNERS_ONLY cuts the inner taps out when the shader is compiled, so the shadow can take
    /// only five strengths before the edge fade: 0, 0.25, 0.5, 0.75 and 1. CORNER is measured in
    /// shadow map texels. The closing newline matters, because a directive runs to the end of its
    /// line and would swallow the start of the body.
    /// </summary>
    private const string SOFTWARE_SHADOW_TAPS = "#define CORNER 0.75\n#define CORNERS_ONLY\n";

    /// <summary>The lit shader; <paramref name="software"/> for a renderer that rasterises on the processor.</summary>
    public static (string Vertex, string Fragment) Lit(bool gles, bool software = false) => (
        Vertex(gles, LIT_OUTPUTS, LIT_VERTEX_BODY, lit: true),
        Fragment(gles, LIT_INPUTS, (software ? SOFTWARE_SHADOW_TAPS : SHADOW_TAPS) + LIT_FRAGMENT_BODY));

    /// <summary>The lit shader for instanced draws (desktop GL only).</summary>
    public static (string Vertex, string Fragment) LitInstanced(bool software = false) => (
        Vertex(false, LIT_OUTPUTS, LIT_INSTANCED_VERTEX_BODY, lit: true),
        Fragment(false, LIT_INPUTS, (software ? SOFTWARE_SHADOW_TAPS : SHADOW_TAPS) + LIT_FRAGMENT_BODY));

    /// <summary>Depth only, for single draws into the shadow map: no texture read or colour for pixels nobody sees.</summary>
    public static (string Vertex, string Fragment) Depth(bool gles) => (
        Vertex(gles, "", DEPTH_VERTEX_BODY, lit: false),
        Fragment(gles, "", DEPTH_FRAGMENT_BODY));

    /// <summary>Depth only, for instanced draws into the shadow map (desktop GL only).</summary>

    public static (string Vertex, string Fragment) DepthInstanced() => (
        Vertex(false, "", DEPTH_INSTANCED_VERTEX_BODY, lit: false),
        Fragment(false, "", DEPTH_FRAGMENT_BODY));

    /// <summary>
    /// The single varying is written out here for both stages, and the two strings must agree in
    /// name and type. The sky needs only positions, hence lit: false.
    /// </summary>
    public static (string Vertex, string Fragment) Sky(bool gles) => (
        Vertex(gles, "out vec3 fragDirection;", SKY_VERTEX_BODY, lit: false),
        Fragment(gles, "in vec3 fragDirection;", SKY_FRAGMENT_BODY));

    // FXAA over the scene drawn without multisampling: where the local contrast is high, blend along the edge's
    // direction, so stair-stepped silhouettes come out smooth for one pass over the screen.
    private const string SMOOTHING_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Takes texel as one over the texture's size and relies on bilinear filtering for its four
    /// blended reads. Pixels below the contrast threshold leave early: with a brightest luma of 0.8
    /// the limit is 0.1, and below about 0.25 the floor of 0.0312 takes over. For a vertical edge,
    /// dark 0 on the left and bright 1 on the right, dir is (0, -2), along the edge; reduce is
    /// 0.0625, the scale 16, and the result is clamped to 8 texels. The narrow pair then reads 1.33
    /// texels either way and the wide pair 4. If the wide blend's luma leaves the local range it
    /// has picked up something else, so the narrow one is used.
    /// </summary>
    private const string SMOOTHING_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // the pixel and its corners fall on texel centres: read them whole, without filtering
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 c = ivec2(uv * vec2(last + 1));
            vec3 m = texelFetch(texture0, clamp(c, ivec2(0), last), 0).rgb;
            vec3 nw = texelFetch(texture0, clamp(c + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(c + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(c + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(c + ivec2(1, 1), ivec2(0), last), 0).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    /// <summary>The post pass that smooths the scene's edges where it is not multisampled (desktop GL only).</summary>
    public static (string Vertex, string Fragment) Smoothing() => (SMOOTHING_VERTEX, SMOOTHING_FRAGMENT);

    /// <summary>
    /// Joins a complete vertex shader. The body must contain main, since nothing is appended after
    /// it, and outputs is written in desktop style for both dialects.
    /// </summary>
    private static string Vertex(bool gles, string outputs, string body, bool lit)
    {
        // These are the attribute names raylib binds its mesh buffers to by default, so a renamed
        // one would receive no mesh data. The depth and sky bodies read positions alone and get
        // the short list.
        string inputs = lit
            ? "in vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec3 vertexNormal;\nin vec4 vertexColor;\nin vec4 vertexTangent;"
            : "in vec3 vertexPosition;";
        // The version directive must come before any other code, so it leads, and each piece is
        // closed by a newline to keep declarations and directives on lines of their own.
        var source = (gles ? "#version 100\n" : "#version 330\n") + inputs + "\n" + outputs + "\n" + body;
        // GLSL 100 has no in and out declarations for stage variables, so "in vec3 vertexNormal"
        // becomes "attribute vec3 vertexNormal" and "out float fragRim" becomes "varying float
        // fragRim". The replacement runs over the body as well, comments included, so a body used
        // on GLES must not contain these letter sequences elsewhere. Float attributes and the
        // instanced bodies' matrix attribute have no rule here, so they stay desktop only.
        return gles ? source.Replace("in vec", "attribute vec").Replace("out vec", "varying vec").Replace("out float", "varying float") : source;
    }

    /// <summary>
    /// Joins a complete fragment shader and appends the main that writes shade()'s result, so a
    /// body must define shade() and must not define main itself. TEX is defined ahead of the body
    /// because the texture lookup function is named differently in the two dialects.
    /// </summary>
    private static string Fragment(bool gles, string inputs, string body)
    {
        if (gles)
        {
            // GLSL ES gives fragment floats no default precision, so one must be declared before
            // the first float is used, including the varyings. Unlike in Vertex, the replacement
            // touches the inputs alone and leaves the body as written.
            return "#version 100\nprecision mediump float;\n#define TEX texture2D\n" + inputs.Replace("in vec", "varying vec").Replace("in float", "varying float") + "\n" + body
                + "\nvoid main() { gl_FragColor = shade(); }\n";
        }
        // The desktop dialect writes to a declared output, which makes finalColor a name the
        // bodies cannot use for a global of their own. The newline before the body lets the shadow
        // tap defines start on a fresh line, as directives must.
        return "#version 330\n#define TEX texture\n" + inputs + "\nout vec4 finalColor;\n" + body + "\nvoid main() { finalColor = shade(); }\n";
    }
}
