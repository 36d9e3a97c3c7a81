#version 330
// Draw mask, highlight mode 1: diagonal stripes in the mode's two colours, laid out in screen pixels
// so they stay sharp and evenly spaced at every zoom; edges anti-aliased with fwidth.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _EvenColor;
uniform vec4 _OddColor;
uniform float _PatternScale;
out vec4 finalColor;

void main()
{
    float a = texture(texture0, fragTexCoord).a;
    vec4 tint = fragColor * colDiffuse;
    if (a < 0.2) { finalColor = vec4(0.0); return; }
    if (a > 0.7) { finalColor = vec4(1.0, 1.0, 1.0, 1.0) * tint; return; }
    float period = max(_PatternScale, 4.0);
    float u = (gl_FragCoord.x + gl_FragCoord.y) / period;
    float d = abs(fract(u) - 0.5);
    float w = fwidth(u);
    float t = smoothstep(0.25 - w, 0.25 + w, d);
    finalColor = vec4(mix(_OddColor.rgb, _EvenColor.rgb, t), 1.0) * tint;
}
