#version 330
// Fill effect over a freshly painted zone, drawn from the draw mask over the zone's box: the pixels
// a click painted carry alpha 0 and the zone's colour code in red, green and blue. On them,
// the highlight pattern of the current mode, except inside a circle around the clicked pixel whose
// radius grows with _FillRate (0 to 3 over the effect's life), so the colour seems to spread from the click.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _EvenColor;
uniform vec4 _OddColor;
uniform vec4 _Center;   // the clicked pixel, in the mask's texture coordinates
uniform vec4 _Size;     // the mask's size (x, y) and the zone box's size (z, w), in pixels
uniform float _ZoneCode;  // red + 256 * green + 65536 * blue (exact in a float)
uniform float _FillRate;
uniform float _Mode;
uniform float _PatternScale;
out vec4 finalColor;

vec3 pattern()
{
    float period = max(_PatternScale, 4.0);
    int mode = int(_Mode + 0.5);
    if (mode == 1)
    {
        float u = (gl_FragCoord.x + gl_FragCoord.y) / period;
        float w = fwidth(u);
        return mix(_OddColor.rgb, _EvenColor.rgb, smoothstep(0.25 - w, 0.25 + w, abs(fract(u) - 0.5)));
    }
    if (mode == 2)
    {
        vec2 p = gl_FragCoord.xy / period;
        vec2 w = fwidth(p);
        vec2 d = abs(fract(p) - 0.5);
        float fx = smoothstep(0.25 - w.x, 0.25 + w.x, d.x);
        float fy = smoothstep(0.25 - w.y, 0.25 + w.y, d.y);
        return mix(_OddColor.rgb, _EvenColor.rgb, fx * fy + (1.0 - fx) * (1.0 - fy));
    }
    if (mode == 3)
    {
        vec2 p = gl_FragCoord.xy / period;
        p.x += 0.5 * mod(floor(p.y), 2.0);
        float r = length(fract(p) - 0.5);
        float w = fwidth(r);
        return mix(_EvenColor.rgb, _OddColor.rgb, smoothstep(0.3 - w, 0.3 + w, r));
    }
    return mix(_EvenColor.rgb, _OddColor.rgb, 0.5);
}

void main()
{
    vec4 m = texture(texture0, fragTexCoord);
    float code = floor(m.r * 255.0 + 0.5) + 256.0 * floor(m.g * 255.0 + 0.5) + 65536.0 * floor(m.b * 255.0 + 0.5);
    // Derivatives are taken before any early return, so the circle's edge stays smooth at the zone's border.
    vec2 box = max(_Size.zw, vec2(1.0));
    float d = length((fragTexCoord - _Center.xy) * _Size.xy) / max(box.x, box.y);
    float w = max(fwidth(d), 1e-4);
    if (m.a > 0.5 / 255.0 || abs(code - _ZoneCode) > 0.5) { finalColor = vec4(0.0); return; }
    float radius = _FillRate * 0.5;
    float outside = smoothstep(radius - w, radius + w, d);
    finalColor = vec4(pattern(), outside) * fragColor * colDiffuse;
}
