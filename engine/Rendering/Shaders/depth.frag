// The depth pre-pass: fills the depth buffer so the costly lit pass shades each pixel once.
out vec4 finalColor;
void main()
{
    finalColor = vec4(0.0);
}
