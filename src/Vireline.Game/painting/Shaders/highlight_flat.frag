#version 330
// Draw mask, highlight mode 0: the selected colour's zones in one flat tone.
// Mask alpha 255 = unpainted (white), 100 = unpainted and highlighted, 0 = painted or no zone.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _EvenColor;
uniform vec4 _OddColor;
out vec4 finalColor;

void main()
{
    float a = texture(texture0, fragTexCoord).a;
    vec4 tint = fragColor * colDiffuse;
    if (a < 0.2) { finalColor = vec4(0.0); return; }
    if (a > 0.7) { finalColor = vec4(1.0, 1.0, 1.0, 1.0) * tint; return; }
    finalColor = vec4(mix(_EvenColor.rgb, _OddColor.rgb, 0.5), 1.0) * tint;
}
