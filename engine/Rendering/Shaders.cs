namespace Hexhouse.Engine;

/// <summary>
/// GLSL 330 sources. Lighting works in world space (the engine's left-handed axes: only the view matrix
/// knows about the mirror into OpenGL's conventions). Colours are squared into linear light and the
/// result is tone-mapped and square-rooted back; cheap, and close enough to sRGB for a dark house.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 12;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragGlow;
        // The depth pre-pass runs this same program's positions; both must land on identical depths.
        invariant gl_Position;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragGlow = vertexTexCoord2.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lighting shader for one quality level. Features are compiled in or out rather than switched by
    /// uniforms: a software rasteriser runs both sides of a branch, so an unused branch still costs.
    /// </summary>
    public static string LitFragment(int maxLights, bool specular, bool softShadows, bool grime = true) =>
        "#version 330\n" +
        $"#define MAX_LIGHTS {Math.Clamp(maxLights, 1, MaxLights)}\n" +
        (specular ? "#define SPECULAR 1\n" : "") +
        (softShadows ? "#define SOFT_SHADOWS 1\n" : "") +
        (grime ? "#define GRIME 1\n" : "") +
        Filmic + LitFragmentBody;

    const string Filmic = """
        vec3 filmic(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        """;

    const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragGlow;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform mat4 moonMatrix;
        uniform vec2 moonTexel;
        uniform float moonBias;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];
        uniform vec4 lightCol[MAX_LIGHTS];
        uniform vec4 lightDir[MAX_LIGHTS];
        uniform vec3 surface;
        uniform float glowAdd;
        uniform float exposure;
        // The player's brightness: a power on the finished colour, so shadows lift and black stays black.
        uniform float gamma;
        out vec4 finalColor;

        float moonDepth(vec2 uv)
        {
            return dot(texture(texture2, uv).rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
        }

        // How much moonlight reaches this point past the house's static walls and roofs (1 = all of it).
        float moonShadow(vec3 p, float facing)
        {
            vec3 q = (moonMatrix * vec4(p, 1.0)).xyz * 0.5 + 0.5;
            float inside = step(0.0, q.x) * step(q.x, 1.0) * step(0.0, q.y) * step(q.y, 1.0) * step(q.z, 1.0);
            float d = q.z - moonBias * (1.0 + 4.0 * (1.0 - facing));
        #ifdef SOFT_SHADOWS
            float lit = 0.25 * (step(d, moonDepth(q.xy + vec2(-0.5, -0.5) * moonTexel)) + step(d, moonDepth(q.xy + vec2(0.5, -0.5) * moonTexel))
                + step(d, moonDepth(q.xy + vec2(-0.5, 0.5) * moonTexel)) + step(d, moonDepth(q.xy + vec2(0.5, 0.5) * moonTexel)));
        #else
            float lit = step(d, moonDepth(q.xy));
        #endif
            return mix(1.0, lit, inside);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            // Grime at a scale that shares no period with the materials (one repeat per 7.3 of theirs), so their repeats do not show.
        #ifdef GRIME
            float grime = texture(texture1, fragTexCoord * 0.137 + vec2(0.37, 0.11)).r;
            base.rgb *= mix(1.0, grime, surface.z);
        #endif
            vec3 albedo = base.rgb * base.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);

            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 shine = vec3(0.0);
            float moonFacing = max(dot(n, -moonDir), 0.0);
            float moonLit = moonFacing * moonShadow(fragPosition, moonFacing);
            diffuse += moonColor * moonLit;
        #ifdef SPECULAR
            shine += moonColor * pow(max(dot(n, normalize(v - moonDir)), 0.0), surface.y) * moonLit;
        #endif

            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l = lightPos[i].xyz - fragPosition;
                float d2 = dot(l, l);
                float r = lightPos[i].w;
                if (d2 >= r * r) continue;
                float d = sqrt(d2);
                l /= d;
                float x = d2 / (r * r);
                float window = clamp(1.0 - x * x, 0.0, 1.0);
                float att = window * window / (1.0 + d2);
                // Point lights carry a cone that every direction passes (-2 to -1.5), so there is no branch.
                att *= smoothstep(lightCol[i].w, lightDir[i].w, dot(-l, lightDir[i].xyz));
                float ndl = max(dot(n, l), 0.0);
                vec3 c = lightCol[i].rgb * att;
                diffuse += c * ndl;
            #ifdef SPECULAR
                shine += c * pow(max(dot(n, normalize(l + v)), 0.0), surface.y) * ndl;
            #endif
            }

            vec3 color = albedo * diffuse + shine * surface.x + albedo * (fragGlow + glowAdd) * 6.0;

            // Fog is mixed after tone mapping, in screen colours, so far walls melt into the sky's horizon.
            vec3 mapped = sqrt(filmic(color * exposure));
            float fog = 1.0 - exp(-fogDensity * fogDensity * dist * dist);
            mapped = mix(mapped, fogColor, fog);
            float dither = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5;
            finalColor = vec4(pow(mapped, vec3(gamma)) + dither / 255.0, base.a);
        }
        """;

    /// <summary>
    /// Lighting worked out at the vertices (which the renderer cuts into cells for this): ambient, the moon
    /// past the house's shadow, every lamp, the grime pattern, fog and the cold grade of the shadows. The
    /// pixel then reads its texture and tone-maps, which is what a software rasteriser can afford at full size.
    /// </summary>
    /// <param name="grime">Grime pattern (blurred to the cell size) over the surfaces.</param>
    /// <param name="grade">Cold shadows, judged by the light reaching each vertex.</param>
    public static string VertexLitVertex(int maxLights, bool grime, bool grade) =>
        "#version 330\n" +
        $"#define MAX_LIGHTS {Math.Clamp(maxLights, 1, MaxLights)}\n" +
        (grime ? "#define GRIME 1\n" : "") +
        (grade ? "#define GRADE 1\n" : "") +
        Filmic + VertexLitVertexBody;

    const string VertexLitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform sampler2D texture1;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform float moonVisible;
        uniform float fogDensity;
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];
        uniform vec4 lightCol[MAX_LIGHTS];
        uniform vec4 lightDir[MAX_LIGHTS];
        uniform vec3 surface;
        uniform float glowAdd;
        uniform float exposure;
        uniform float grade;
        // Packed four to an output, as each one costs the rasteriser per triangle and per pixel: texture
        // coordinates and clip x, y; the light scale and clip w; the fog and the alpha.
        out vec4 fragUvClip;
        out vec4 fragScale;
        out vec2 fragFogAlpha;
        invariant gl_Position;

        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 tint = vertexColor * colDiffuse;
        #ifdef GRIME
            // A blurred level of the pattern: its blotches and streaks, without detail the cells cannot carry.
            float grime = textureLod(texture1, vertexTexCoord * 0.137 + vec2(0.37, 0.11), 3.0).r;
            tint.rgb *= mix(1.0, grime, surface.z);
        #endif

            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            // How much moonlight reaches the vertex was worked out from the moon's map when the house was baked
            // (its second texture coordinate); an object drawn on its own has it as a uniform.
            diffuse += moonColor * max(dot(n, -moonDir), 0.0) * min(vertexTexCoord2.y + moonVisible, 1.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l = lightPos[i].xyz - p;
                float d2 = dot(l, l);
                float r = lightPos[i].w;
                float x = d2 / (r * r);
                float window = clamp(1.0 - x * x, 0.0, 1.0);
                l *= inversesqrt(max(d2, 1e-8));
                float att = window * window / (1.0 + d2);
                att *= smoothstep(lightCol[i].w, lightDir[i].w, dot(-l, lightDir[i].xyz));
                diffuse += lightCol[i].rgb * att * max(dot(n, l), 0.0);
            }
            vec3 light = (diffuse + (vertexTexCoord2.x + glowAdd) * 6.0) * exposure;
            // The pixel's colour before tone mapping is (texture * tint)^2 * light; the pixel's curve takes its
            // square root, so hand over tint * sqrt(light) and the pixel only multiplies.
            vec3 scale = tint.rgb * sqrt(light);
        #ifdef GRADE
            // Cold shadows, by how bright a mid-toned surface comes out under this light.
            float luma = dot(sqrt(filmic(light * 0.25)), vec3(0.299, 0.587, 0.114));
            scale *= mix(vec3(1.0), vec3(0.86, 1.0, 1.1), grade * (1.0 - smoothstep(0.0, 0.5, luma)));
        #endif
            vec3 toEye = viewPos - p;
            float fog = 1.0 - exp(-fogDensity * fogDensity * dot(toEye, toEye));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Clip space is carried exactly by the rasteriser's interpolation, for the vignette's place in the
            // picture; gl_FragCoord costs a software rasteriser far more.
            fragUvClip = vec4(vertexTexCoord, gl_Position.xy);
            fragScale = vec4(scale, gl_Position.w);
            fragFogAlpha = vec2(fog, tint.a);
        }
        """;

    /// <summary>The pixel half of <see cref="VertexLitVertex"/>: one texture read, the tone curve, fog and the vignette.</summary>
    public static string VertexLitFragment(bool vignette) =>
        "#version 330\n" +
        (vignette ? "#define VIGNETTE 1\n" : "") +
        VertexLitFragmentBody;

    const string VertexLitFragmentBody = """
        in vec4 fragUvClip;
        in vec4 fragScale;
        in vec2 fragFogAlpha;
        uniform sampler2D texture0;
        // Graded already, as the fog is mixed in after the pixel's grade.
        uniform vec3 fogColor;
        uniform float vignette;
        // The picture's width and height squared, each over their sum: from clip space to the share of half the diagonal.
        uniform vec2 vignetteAspect;
        uniform float gamma;
        out vec4 finalColor;

        void main()
        {
            vec4 t = texture(texture0, fragUvClip.xy);
            // sqrt(filmic(y * y)) as one rational curve, within 2.5 of 255 everywhere, for a third of the work.
            vec3 y = t.rgb * fragScale.rgb;
            vec3 mapped = y * (0.09865 + 4.55514 * y) / (1.0 + y * (4.55514 * y - 0.36034));
            mapped = mix(mapped, fogColor, fragFogAlpha.x);
        #ifdef VIGNETTE
            // The post pass's vignette, smoothstep(0.35, 1.05, r), as a ramp in r squared from 0.35 to the corners.
            vec2 ndc = fragUvClip.zw / fragScale.w;
            float r2 = dot(ndc * ndc, vignetteAspect);
            mapped *= clamp(1.0 + vignette * (0.14 - 1.14 * r2), 1.0 - vignette, 1.0);
        #endif
            finalColor = vec4(pow(mapped, vec3(gamma)), t.a * fragFogAlpha.y);
        }
        """;

    /// <summary>The depth pre-pass: fills the depth buffer so the costly lit pass shades each pixel once.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    /// <summary>The moon's view of the static house: depth packed into colour, read back by <c>moonShadow</c>.</summary>
    public const string MoonDepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            enc.xy -= enc.yz / 255.0;
            finalColor = vec4(enc, 1.0);
        }
        """;

    /// <summary>A full-window rectangle pushed onto the far plane (depth 1), so it shows only where nothing was drawn.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    /// <summary>The night sky behind everything: a gradient from the fog at the horizon, faint stars, the moon.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 moonToward;
        uniform vec3 moonColor;
        uniform float time;
        uniform float gamma;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float up = dir.y;
            vec3 c = mix(skyHorizon, skyTop, smoothstep(-0.02, 0.55, up));
            if (up < 0.0) c = mix(skyHorizon, skyHorizon * 0.55, smoothstep(0.0, -0.25, up));
            // Stars: sparse cells on the sky that twinkle slowly, gone near the horizon haze.
            vec3 cell = floor(dir * 420.0);
            float h = hash(cell);
            float star = step(0.9975, h) * smoothstep(0.05, 0.35, up);
            star *= 0.55 + 0.45 * sin(time * (1.0 + h * 3.0) + h * 40.0);
            c += vec3(0.55, 0.6, 0.7) * star * 0.35;
            // The moon: a pale disc with a soft halo.
            float m = dot(dir, moonToward);
            float disc = smoothstep(0.99955, 0.99968, m);
            float halo = pow(max(m, 0.0), 180.0) * 0.25 + pow(max(m, 0.0), 12.0) * 0.05;
            vec3 moon = normalize(moonColor + 1e-4) * 0.9;
            c += moon * (disc * 0.85 + halo);
            float dither = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5;
            finalColor = vec4(pow(c, vec3(gamma)) + dither / 255.0, 1.0);
        }
        """;

    /// <summary>
    /// From the scene picture to the window: optional edge smoothing (FXAA-like), a cool grade, vignette,
    /// film grain and a little colour fringing toward the corners. As with lighting, the optional steps are
    /// compiled in or out; their amounts are uniforms.
    /// </summary>
    public static string PostFragment(bool smoothing, bool grain, bool fringe) =>
        "#version 330\n" +
        (smoothing ? "#define SMOOTHING 1\n" : "") +
        (grain ? "#define GRAIN 1\n" : "") +
        (fringe ? "#define FRINGE 1\n" : "") +
        PostFragmentBody;

    const string PostFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 screen;
        uniform float time;
        uniform float vignette;
        uniform float grain;
        uniform float fringe;
        uniform float grade;
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);

        vec3 smoothed(vec2 uv)
        {
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = dot(nw, LUMA), lne = dot(ne, LUMA), lsw = dot(sw, LUMA), lse = dot(se, LUMA), lm = dot(m, LUMA);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.03, lmax * 0.12)) return m;
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, LUMA);
            return (lb < lmin || lb > lmax) ? a : b;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef SMOOTHING
            vec3 c = smoothed(uv);
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
            vec2 centred = uv - 0.5;
        #ifdef FRINGE
            vec2 shift = centred * dot(centred, centred) * fringe;
            c.r = mix(c.r, texture(texture0, uv + shift).r, 0.8);
            c.b = mix(c.b, texture(texture0, uv - shift).b, 0.8);
        #endif
            float luma = dot(c, LUMA);
            // Shadows lean cold and a touch green, highlights keep their warmth.
            c = mix(c, c * vec3(0.86, 1.0, 1.1), grade * (1.0 - smoothstep(0.0, 0.5, luma)));
            c = mix(vec3(luma), c, 1.0 - 0.15 * grade);
            vec2 aspect = vec2(screen.x / screen.y, 1.0);
            float r = length(centred * aspect) / length(0.5 * aspect);
            c *= 1.0 - vignette * smoothstep(0.35, 1.05, r);
        #ifdef GRAIN
            vec2 p = floor(uv * screen) + fract(time * 7.31) * vec2(113.0, 271.0);
            float n = fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
            c += (n - 0.5) * grain * (1.0 - 0.6 * smoothstep(0.1, 0.6, luma));
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
