// Light for every pixel. Lighting works in world space (the engine's left-handed axes: only the view matrix
// knows about the mirror into OpenGL's conventions). Colours are squared into linear light and the result is
// tone-mapped and square-rooted back; cheap, and close enough to sRGB for a dark house. Features are compiled
// in or out by the renderer's defines rather than switched by uniforms: a software rasteriser runs both
// sides of a branch, so an unused branch still costs.
#include "filmic.glsl"
#ifdef FINISH
#include "finish.glsl"
#endif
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
    vec3 shown = pow(mapped, vec3(gamma));
#ifdef FINISH
    shown = finish(shown);
#endif
    finalColor = vec4(shown + dither / 255.0, base.a);
}
