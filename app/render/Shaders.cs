/*
 * Holds the GLSL source as C# strings and builds its variants by plain text replacement; nothing
 * here compiles a shader or sets a uniform. Lighting is spliced into LitVertex and GroupVertex
 * after their own declarations, because its shade function reads lightDir, lightCount, ambientSky
 * and viewPos, which those stages declare. Plain adds a define after the version line, and Cards
 * calls Plain and then extends that define, so the literal text they search for must stay as it
 * is. A group's vertex and pixel stage must go through the same variant, since the defines decide
 * which values pass between them. SkyForm edits declarations in SkyFragment the same way.
 */
namespace Ridgeline.Desktop;

/// <summary>
/// The two GLSL 330 programs: lit geometry (Lambert from up to two suns and a hemisphere fill
/// from sky and ground, per vertex; exponential-squared fog toward the horizon colour, per
/// pixel) and the sky, which turns each pixel into a view direction and shades a gradient or a
/// panorama from it. Batched geometry is already in world space, so the vertex stage needs
/// only the view-projection.
/// </summary>
internal static class Shaders
{
    /// <summary>The light both lit programs share: sun, sky, baked lamps, flashes, rim, and the grade.</summary>
    private const string Lighting = """
        uniform vec3 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int pointCount;
        uniform vec3 lampColor;
        uniform float rim;
        // Sun (first light) scaled by the sun that reaches the point, the hemisphere by the sky it
        // sees, lamps baked in, and the moment's flashes and blasts, nearest few, per vertex.
        vec3 shade(vec3 n, vec3 pos, vec3 baked)
        {
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * baked.y + lampColor * baked.z;
            for (int i = 0; i < lightCount; i++)
                light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0) * (i == 0 ? baked.x : 1.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - pos;
                float f = max(1.0 - dot(d, d) * pointColor[i].w, 0.0);
                light += pointColor[i].rgb * (f * f * (0.4 + 0.6 * max(dot(n, normalize(d + vec3(0.0, 1e-4, 0.0))), 0.0)));
            }
            // A rim from the sky around soldiers and machines, so dark ones never sink into dark ground.
            if (rim > 0.0)
            {
                float edge = 1.0 - max(dot(n, normalize(viewPos - pos)), 0.0);
                light += ambientSky * (rim * edge * edge * edge);
            }
            return light;
        }
        uniform vec4 gradeShadows;
        uniform vec4 gradeHighlights;
        // Exposure (shadows' w) into a filmic curve, saturation (highlights' w), a tint from dark to light.
        vec3 grade(vec3 c)
        {
            if (gradeShadows.w <= 0.0)
                return c;
            c = max(c * gradeShadows.w, 0.0);
            c = c * (2.51 * c + 0.03) / (c * (2.43 * c + 0.59) + 0.14);
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, gradeHighlights.w);
            c *= mix(gradeShadows.rgb, gradeHighlights.rgb, smoothstep(0.0, 1.0, clamp(l / 0.8, 0.0, 1.0)));
            return clamp(c, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The tangent attribute carries baked light, not a direction: x scales the first light, y the
    /// sky and ground fill, z the lamp colour, and w is added after shade. lightCount must stay
    /// within 2 and pointCount within 4, the sizes of the uniform arrays. Dividing by the mean lets
    /// fragColor exceed 1: with a mean of 0.5 and a graded value of 0.6 it is 1.2, so a texel of
    /// 0.5 gives 0.6 again and one of 0.25 gives 0.3. The floor of 0.02 keeps a black texture from
    /// dividing by zero. When gradeShadows.w is zero or less, grade returns its input and the mean
    /// cancels out.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec3 lightDir[2];
        uniform vec3 lightColor[2];
        uniform int lightCount;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec3 fragToEye;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 texMean;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            // Lit per vertex: faces of boxes are flat and round shapes are finely cut, so per-pixel
            // lighting would look the same and cost far more under software rendering.
            vec3 n = normalize(vertexNormal);
            // Graded per vertex too, as the colour the texture's average makes, and divided by that
            // average again: the pixel's texel brings back its own variation around it, and no
            // pixel pays for the curve.
            // The tangent's w is the vertex's own glow (lit windows, lamp glass), added over any bake.
            vec3 light = shade(n, vertexPosition, vertexTangent.xyz) + vec3(vertexTangent.w);
            fragToEye = viewPos - vertexPosition;
            fragTexCoord = vertexTexCoord;
            vec3 mean = max(texMean, vec3(0.02));
            fragColor = vec4(grade(vertexColor.rgb * colDiffuse.rgb * light * mean) / mean, vertexColor.a * colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// fragColor arrives lit, graded and already multiplied by colDiffuse, so multiplying by it
    /// here would tint twice. The factor 1.442695 is 1 / ln 2, which turns exp2 into a natural
    /// exponential: density 0.01 at distance 100 gives a product of 1 and visible of about 0.37.
    /// fragToEye is passed as a vector because it varies linearly across a triangle and its length
    /// does not; the squared length must be taken per pixel. With fadeFar 200 the extra fade is 1
    /// up to distance 150, 0.5 at 175 and 0 from 200 on; zero turns it off. Fog changes the colour
    /// only and leaves alpha alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragToEye;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fadeFar;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            // Fog per pixel, since the ground is a few very large triangles: exp(-(density d)^2).
            float e2 = dot(fragToEye, fragToEye);
            float visible = exp2(-1.442695 * e2 * fogDensity * fogDensity);
            // Small things melt into the fog over the last quarter before the detail distance.
            if (fadeFar > 0.0)
                visible *= clamp((fadeFar - sqrt(e2)) / (0.25 * fadeFar), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, albedo.rgb, visible), albedo.a);
        }
        """;

    /// <summary>
    /// The lit vertex stage for render groups: the mesh is in its part's own space, and the part's
    /// matrix rows and colour are four texels of the part texture at the vertex's slot.
    /// </summary>
    public const string GroupVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in float vertexTexCoord2;
        uniform mat4 mvp;
        uniform sampler2D parts;
        uniform vec3 lightDir[2];
        uniform vec3 lightColor[2];
        uniform int lightCount;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float fadeFar;
        uniform vec3 fogColor;
        uniform vec3 texMean;
        out vec4 fragColor;
        #ifdef CARDS
        out vec3 fragCorner;
        #endif
        #ifndef PLAIN
        out vec2 fragTexCoord;
        out float fragFog;
        #endif
        """ + "\n" + Lighting + "\n" + """
        vec3 groupLight;
        vec3 groupAt;
        vec3 lit(vec3 n)
        {
            return shade(n, groupAt, groupLight);
        }
        #ifdef CARDS
        // A card's normal at a corner (x, y of ±0.5) of its square: as the far box's own corner
        // nearest to it (the box's corners face out along all three of its axes), so the lit and
        // the shaded side stay apart; a ball's edge faces out sideways.
        vec3 cardNormal(vec2 q, vec3 s, vec3 u, vec3 e, vec3 h, float round, vec3 c0, vec3 c1, vec3 c2, vec3 l)
        {
            if (round > 0.5)
                return normalize(s * q.x * 2.0 + u * q.y * 2.0 + e * 0.6);
            vec3 d = s * (q.x * h.x) + u * (q.y * h.y) + e * (0.25 * h.z);
            return normalize(sign(dot(c0, d)) * c0 / max(l.x, 1e-12) + sign(dot(c1, d)) * c1 / max(l.y, 1e-12)
                + sign(dot(c2, d)) * c2 / max(l.z, 1e-12) + vec3(0.0, 1e-20, 0.0));
        }
        #endif
        void main()
        {
            int slot = int(vertexTexCoord2 + 0.5);
            ivec2 at = ivec2((slot % 256) * 4, slot / 256);
            vec4 r0 = texelFetch(parts, at, 0);
            vec4 r1 = texelFetch(parts, at + ivec2(1, 0), 0);
            vec4 r2 = texelFetch(parts, at + ivec2(2, 0), 0);
            vec3 c0 = vec3(r0.x, r1.x, r2.x);
            vec3 c1 = vec3(r0.y, r1.y, r2.y);
            vec3 c2 = vec3(r0.z, r1.z, r2.z);
            vec4 colour = texelFetch(parts, at + ivec2(3, 0), 0);
            // The light where the group stands rides above the alpha: sun and sky in 6 bits, lamp in 4.
            float q = floor(colour.a * 0.5);
            colour.a -= 2.0 * q;
            groupLight = vec3(mod(q, 64.0) / 63.0, mod(floor(q / 64.0), 64.0) / 63.0, floor(q / 4096.0) / 15.0 * 2.0);
        #ifdef CARDS
            // The unit box's outline as the eye sees it: a square facing the eye, lying along the
            // box's longest axis, as long and wide as the box reaches across and along it, and
            // brought forward to the box's nearest point so it hides and is hidden as the box was.
            vec3 t = vec3(r0.w, r1.w, r2.w);
            vec3 e = viewPos - t;
            e /= max(length(e), 1e-6);
            float l0 = dot(c0, c0), l1 = dot(c1, c1), l2 = dot(c2, c2);
            vec3 a = l1 >= l0 && l1 >= l2 ? c1 : (l0 >= l2 ? c0 : c2);
            vec3 along = a - e * dot(a, e);
            if (dot(along, along) < 1e-12)
                along = abs(e.y) < 0.9 ? vec3(0.0, 1.0, 0.0) - e * e.y : vec3(1.0, 0.0, 0.0) - e * e.x;
            vec3 u = normalize(along);
            vec3 s = cross(u, e);
            // A round part's card (its corners at z 1) spans its ball's outline and is cut round.
            float round = vertexPosition.z;
            vec3 au = vec3(dot(c0, u), dot(c1, u), dot(c2, u));
            vec3 as = vec3(dot(c0, s), dot(c1, s), dot(c2, s));
            vec3 ae = vec3(dot(c0, e), dot(c1, e), dot(c2, e));
            float hu = mix(dot(abs(au), vec3(1.0)), length(au), round);
            float hs = mix(dot(abs(as), vec3(1.0)), length(as), round);
            float he = mix(dot(abs(ae), vec3(1.0)), length(ae), round);
            vec3 world = t + s * (vertexPosition.x * hs) + u * (vertexPosition.y * hu) + e * (0.5 * he);
            groupAt = world;
            // The triangle's far corners carry the light of the square's corners beside them, carried
            // on past them, so that across the square the light runs as between its corners.
            vec3 h = vec3(hs, hu, he), l = vec3(l0, l1, l2);
            vec2 corner = clamp(vertexPosition.xy, -0.5, 0.5);
            vec3 light = lit(cardNormal(corner, s, u, e, h, round, c0, c1, c2, l));
            if (vertexPosition.x + vertexPosition.y > 0.0)
                light = 2.0 * light - lit(cardNormal(vec2(-0.5), s, u, e, h, round, c0, c1, c2, l));
            fragCorner = vec3(vertexPosition.xy * 2.0, round);
        #else
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            groupAt = world;
            // Normals take the inverse scale; each column's squared length is its axis's scale squared.
            vec3 ns = vertexNormal / max(vec3(dot(c0, c0), dot(c1, c1), dot(c2, c2)), vec3(1e-12));
            vec3 n = normalize(c0 * ns.x + c1 * ns.y + c2 * ns.z + vec3(0.0, 1e-20, 0.0));
            vec3 light = lit(n);
        #endif
            // Parts are small: fog per vertex looks the same and spares every pixel the work.
            vec3 toEye = viewPos - world;
            float e2 = dot(toEye, toEye);
            float visible = exp2(-1.442695 * e2 * fogDensity * fogDensity);
            if (fadeFar > 0.0)
                visible *= clamp((fadeFar - sqrt(e2)) / (0.25 * fadeFar), 0.0, 1.0);
        #ifdef PLAIN
            // Untextured: the whole colour is settled here and the pixel stage only writes it.
            fragColor = vec4(mix(fogColor, grade(colour.rgb * light), visible), colour.a);
        #else
            vec3 mean = max(texMean, vec3(0.02));
            fragColor = vec4(grade(colour.rgb * light * mean) / mean, colour.a);
            fragFog = visible;
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>The group's pixel stage: lighting and fog arrive from the vertices.</summary>
    public const string GroupFragment = """
        #version 330
        #ifdef PLAIN
        in vec4 fragColor;
        #ifdef CARDS
        in vec3 fragCorner;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef CARDS
            // The card's triangle reaches past its square: cut to the square, or round for a ball.
            vec2 q = fragCorner.xy;
            if ((fragCorner.z > 0.5 ? dot(q, q) : max(abs(q.x), abs(q.y))) > 1.0)
                discard;
        #endif
            finalColor = fragColor;
        }
        #else
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(mix(fogColor, albedo.rgb, fragFog), albedo.a);
        }
        #endif
        """;

    /// <summary>The group stages for untextured pages: fewer values per vertex to carry across each triangle, no texture read per pixel.</summary>
    public static string Plain(string stage) => stage.Replace("#version 330", "#version 330\n#define PLAIN", StringComparison.Ordinal);

    /// <summary>The untextured group stages for pages of cards, each part's square turned to the eye.</summary>
    public static string Cards(string stage) => Plain(stage).Replace("#define PLAIN", "#define PLAIN\n#define CARDS", StringComparison.Ordinal);

    /// <summary>
    /// The sky's pixel stage for one kind of sky: a panorama or a gradient, with stars and clouds or
    /// without, sun or moon, fixed as constants so the branches it never takes are compiled away. Should a
    /// declaration here change, the switch stays a uniform and the sky still draws, only dearer.
    /// </summary>
    public static string SkyForm(bool panorama, bool stars, bool moon, bool clouds) => SkyFragment
        .Replace("uniform int usePanorama;", panorama ? "const int usePanorama = 1;" : "const int usePanorama = 0;", StringComparison.Ordinal)
        .Replace("uniform float stars;", stars ? "uniform float stars;" : "const float stars = 0.0;", StringComparison.Ordinal)
        .Replace("uniform int moon;", moon ? "const int moon = 1;" : "const int moon = 0;", StringComparison.Ordinal)
        .Replace("uniform float clouds;", clouds ? "uniform float clouds;" : "const float clouds = 0.0;", StringComparison.Ordinal);

    /// <summary>
    /// z and w are both 1, so the depth after the divide is 1.0, the far end of the default range.
    /// A pixel still at a cleared depth of 1.0 therefore takes the sky only under a test that lets
    /// equal depths pass, such as less-or-equal; a strict less would reject it. The positions must
    /// cover the view from -1 to 1 on both axes, since no matrix is applied. Nothing is handed to
    /// the pixel stage, which works out its view direction from gl_FragCoord, so camera changes
    /// reach the sky through SkyFragment's uniforms and not through these vertices.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        void main()
        {
            // Corners arrive in clip space already; just short of the far plane, so depth testing
            // leaves every pixel that geometry covered alone.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// resolution and discCentre are in gl_FragCoord's pixels, counted from the bottom left; at
    /// width 800, x 600 becomes 0.5. The panorama is read at level 0 because its u jumps where atan
    /// wraps, and automatic level choice would blur a seam there. Above the horizon the order
    /// matters: clouds cover glow and stars, and the disc is drawn over the clouds. discCos only
    /// switches the glow on; discRadius sizes the disc. With stars at 1, cells hashing to 0.94 or
    /// more qualify, about 6 in 100. A fogBand of 0.1 gives pure fog colour at dir.y 0, half at
    /// 0.05 and none from 0.1.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform float tanHalfFov;
        uniform float aspect;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec4 skyTint;
        uniform int usePanorama;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float discCos;
        uniform vec2 discCentre;
        uniform float discRadius;
        uniform int moon;
        uniform float clouds;
        uniform vec3 cloudColor;
        uniform float stars;
        uniform float drift;
        uniform vec3 fogColor;
        uniform float fogBand;
        out vec4 finalColor;
        const float PI = 3.14159265;
        // A hash from products and fractions only: a sine is dozens of steps for a software renderer.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * (ndc.x * tanHalfFov * aspect) + camUp * (ndc.y * tanHalfFov));
            vec3 c;
            if (usePanorama == 1)
            {
                vec2 uv = vec2(atan(dir.x, dir.z) / (2.0 * PI) + 0.5, acos(clamp(dir.y, -1.0, 1.0)) / PI);
                c = textureLod(texture0, uv, 0.0).rgb * skyTint.rgb;
            }
            else if (dir.y >= 0.0)
            {
                c = mix(skyHorizon, skyTop, pow(dir.y, 0.55));
                float toward = max(dot(dir, toSun), 0.0);
                if (discCos > 0.0)
                {
                    // The sky glows toward the sun, more so near the horizon; the moon only haloes.
                    // Whole powers as products: pow is a logarithm and an exponential per pixel.
                    float t8 = toward * toward;
                    t8 *= t8;
                    t8 *= t8;
                    float t64 = t8 * t8;
                    t64 *= t64;
                    t64 *= t64;
                    float glow = moon == 1 ? 0.2 * t64 : t8 * (0.3 - 0.2 * dir.y);
                    c += sunColor * glow;
                }
                if (stars > 0.0)
                {
                    // Stars on a grid of directions: a few cells hold one, a small point off the cell's middle.
                    vec2 g = vec2(atan(dir.x, dir.z) * 90.0, dir.y * 120.0);
                    vec2 cell = floor(g);
                    float h = hash(cell);
                    vec2 f = fract(g) - 0.5 - (vec2(hash(cell + 7.1), hash(cell + 3.3)) - 0.5) * 0.5;
                    float on = step(1.0 - 0.06 * stars, h) * step(dot(f, f), 0.012) * smoothstep(0.05, 0.35, dir.y);
                    c += vec3(0.8, 0.85, 1.0) * on * (0.35 + 0.65 * fract(h * 91.7));
                }
                if (clouds > 0.0 && dir.y > 0.02)
                {
                    // Clouds on a flat layer overhead: two octaves of noise, thinning into the distance.
                    vec2 p = dir.xz / (dir.y + 0.08) * 1.6 + vec2(drift, 0.3 * drift);
                    float n = noise(p) * 0.65 + noise(p * 2.7 + 5.2) * 0.35;
                    float cover = smoothstep(1.0 - clouds, 1.15 - clouds * 0.5, n) * smoothstep(0.02, 0.25, dir.y);
                    vec3 lit = cloudColor * (0.78 + 0.22 * n) + sunColor * 0.25 * (toward * toward) * (toward * toward);
                    c = mix(c, lit, cover * 0.9);
                }
                if (discRadius > 0.0)
                {
                    // Round in pixels wherever it stands in the view, with a soft rim a pixel or two wide.
                    float d = length(gl_FragCoord.xy - discCentre);
                    float edge = 1.0 - smoothstep(discRadius - max(discRadius * 0.08, 1.0), discRadius, d);
                    c = mix(c, moon == 1 ? vec3(0.86, 0.9, 1.0) : sunColor * 1.4 + 0.3, edge);
                }
            }
            else
            {
                c = mix(skyHorizon, skyBottom, smoothstep(0.0, 0.5, -dir.y));
            }
            // The band at the horizon takes the fog's colour, so far things melt into the sky.
            if (fogBand > 0.0)
                c = mix(fogColor, c, smoothstep(0.0, fogBand, abs(dir.y)));
            finalColor = vec4(c, 1.0);
        }
        """;
}
