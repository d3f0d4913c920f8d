// Lighting worked out at the vertices (which the renderer cuts into cells for this): ambient, the moon past
// the house's shadow, every lamp, the grime pattern, fog and the cold grade of the shadows. The pixel then
// reads its texture and tone-maps, which is what a software rasteriser can afford at full size.
#include "filmic.glsl"
#include "mesh-inputs.glsl"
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
