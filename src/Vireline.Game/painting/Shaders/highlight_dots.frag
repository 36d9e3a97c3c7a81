#version 330
// Draw mask, highlight mode 3: round dots of the even colour on the odd colour, in screen pixels,
// rows offset by half a cell; dot edges anti-aliased with fwidth.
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
    p.x += 0.5 * mod(floor(p.y), 2.0);
    float r = length(fract(p) - 0.5);
    float w = fwidth(r);
    float t = smoothstep(0.3 - w, 0.3 + w, r);
    finalColor = vec4(mix(_EvenColor.rgb, _OddColor.rgb, t), 1.0) * tint;
}
