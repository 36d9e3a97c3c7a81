#version 330
// Draw mask, highlight mode 2: a checkerboard in the mode's two colours, in screen pixels, with
// anti-aliased square edges.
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
    vec2 p = gl_FragCoord.xy / max(_PatternScale, 4.0);
    vec2 w = fwidth(p);
    vec2 d = abs(fract(p) - 0.5);
    float fx = smoothstep(0.25 - w.x, 0.25 + w.x, d.x);
    float fy = smoothstep(0.25 - w.y, 0.25 + w.y, d.y);
    float t = fx * fy + (1.0 - fx) * (1.0 - fy);
    finalColor = vec4(mix(_OddColor.rgb, _EvenColor.rgb, t), 1.0) * tint;
}
