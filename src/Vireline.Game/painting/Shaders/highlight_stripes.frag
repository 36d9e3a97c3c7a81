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

// The three kinds of mask texel: x painted or no zone (alpha 0), y highlighted (100), z unpainted (255).
vec3 maskClass(float a) { return a < 0.2 ? vec3(1.0, 0.0, 0.0) : a > 0.7 ? vec3(0.0, 0.0, 1.0) : vec3(0.0, 1.0, 0.0); }

// The kinds' shares at this fragment: the four nearest texels blended bilinearly, then sharpened to an
// edge one screen pixel wide. Close up, a zone's edge is a smooth curve instead of the mask's square
// texels; far out, the kinds blend as a filtered texture would.
vec3 maskShares()
{
    ivec2 size = textureSize(texture0, 0);
    ivec2 hi = size - 1;
    vec2 st = fragTexCoord * vec2(size) - 0.5;
    ivec2 i0 = ivec2(floor(st));
    vec2 f = fract(st);
    vec3 c00 = maskClass(texelFetch(texture0, clamp(i0, ivec2(0), hi), 0).a);
    vec3 c10 = maskClass(texelFetch(texture0, clamp(i0 + ivec2(1, 0), ivec2(0), hi), 0).a);
    vec3 c01 = maskClass(texelFetch(texture0, clamp(i0 + ivec2(0, 1), ivec2(0), hi), 0).a);
    vec3 c11 = maskClass(texelFetch(texture0, clamp(i0 + ivec2(1, 1), ivec2(0), hi), 0).a);
    vec3 w = mix(mix(c00, c10, f.x), mix(c01, c11, f.x), f.y);
    vec3 fw = max(fwidth(w), vec3(1e-4));
    vec3 s = smoothstep(0.5 - fw, 0.5 + fw, w);
    float sum = s.x + s.y + s.z;
    return sum > 1e-3 ? s / sum : w;
}

void main()
{
    vec3 share = maskShares();
    vec4 tint = fragColor * colDiffuse;
    float cover = share.y + share.z;
    if (cover < 0.002) { finalColor = vec4(0.0); return; }
    float period = max(_PatternScale, 4.0);
    float u = (gl_FragCoord.x + gl_FragCoord.y) / period;
    float d = abs(fract(u) - 0.5);
    float w = fwidth(u);
    float t = smoothstep(0.25 - w, 0.25 + w, d);
    vec3 pattern = mix(_OddColor.rgb, _EvenColor.rgb, t);
    // The highlight pattern where the zone is highlighted, white where it is not, blended along the edge.
    finalColor = vec4((share.y * pattern + share.z * vec3(1.0)) / cover, cover) * tint;
}
