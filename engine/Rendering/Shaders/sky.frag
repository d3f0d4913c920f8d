// The night sky behind everything: a gradient from the fog at the horizon, faint stars, the moon.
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
#include "finish.glsl"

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
    finalColor = vec4(finish(pow(c, vec3(gamma))) + dither / 255.0, 1.0);
}
