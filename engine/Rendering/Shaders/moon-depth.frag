// The moon's view of the static house: depth packed into colour, read back by moonShadow in lit.frag.
out vec4 finalColor;
void main()
{
    vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
    enc.xy -= enc.yz / 255.0;
    finalColor = vec4(enc, 1.0);
}
