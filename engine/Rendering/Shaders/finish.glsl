// The picture's finish, worked out where each pixel is shaded, so no pass has to copy the whole picture for
// it: the darkest greys go to black, shadows lean cold and a touch green while highlights keep their warmth,
// the corners darken, and with GRAIN a film grain moves over it. The amounts are uniforms; a zero leaves the
// colour as it is.
uniform float blackPoint;
uniform float grade;
uniform float vignette;
// The size in pixels of the picture being drawn, for the pixel's place in it.
uniform vec2 picture;
#ifdef GRAIN
uniform float grain;
// Moves the grain's pattern every frame.
uniform vec2 grainShift;
#endif

vec3 finish(vec3 c)
{
    const vec3 LUMA = vec3(0.299, 0.587, 0.114);
    // After the player's brightness, so raising it still brings the shadows up out of the black.
    c = max(c - blackPoint, 0.0) / (1.0 - blackPoint);
    float luma = dot(c, LUMA);
    c = mix(c, c * vec3(0.86, 1.0, 1.1), grade * (1.0 - smoothstep(0.0, 0.5, luma)));
    c = mix(vec3(luma), c, 1.0 - 0.15 * grade);
    vec2 centred = gl_FragCoord.xy / picture - 0.5;
    vec2 aspect = vec2(picture.x / picture.y, 1.0);
    float r = length(centred * aspect) / length(0.5 * aspect);
    c *= 1.0 - vignette * smoothstep(0.35, 1.05, r);
#ifdef GRAIN
    vec2 p = floor(gl_FragCoord.xy) + grainShift;
    float n = fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
    c += (n - 0.5) * grain * (1.0 - 0.6 * smoothstep(0.1, 0.6, luma));
#endif
    return c;
}
