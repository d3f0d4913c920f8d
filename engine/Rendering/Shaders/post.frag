// From the scene picture to the window, where a level wants what only the whole picture allows: edge
// smoothing (FXAA-like) and a little colour fringing toward the corners, each compiled in or out by the
// renderer's defines. The grade, vignette and grain are the scene's own shaders' (finish.glsl).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
uniform float fringe;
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
#ifdef FRINGE
    vec2 centred = uv - 0.5;
    vec2 shift = centred * dot(centred, centred) * fringe;
    c.r = mix(c.r, texture(texture0, uv + shift).r, 0.8);
    c.b = mix(c.b, texture(texture0, uv - shift).b, 0.8);
#endif
    finalColor = vec4(c, 1.0);
}
