// The pixel half of vertex-lit.vert: one texture read, the tone curve, fog and the vignette.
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
