// From the scene picture to the window: optional edge smoothing (FXAA-like), a cool grade, vignette, film
// grain and a little colour fringing toward the corners. The optional steps are compiled in or out by the
// renderer's defines; their amounts are uniforms.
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
